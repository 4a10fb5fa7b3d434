using Brisa.Network;

namespace Brisa.Tests.Network;

[Collection(DatagramPoolCollection.Name)]
public sealed class DatagramPoolTests
{
    [Fact]
    public void Lengths_that_come_once_give_up_their_shelves_to_a_stream_that_starts_later()
    {
        DatagramPool.Clear();
        // A view's frames end in chunks of odd lengths, each sent once: every shelf taken by one.
        for (var length = 1000; length < 1032; length++)
        {
            DatagramPool.Return(new byte[length]);
        }
        // The sound starts: from its second payload on, its datagrams come back from the pool.
        var payload = new byte[2000];
        DatagramPool.Return(payload);
        Assert.Same(payload, DatagramPool.Rent(2000));
        DatagramPool.Clear();
    }

    [Fact]
    public void A_length_still_asked_for_keeps_its_shelf_and_one_no_longer_asked_for_makes_room_after_a_second_chance()
    {
        DatagramPool.Clear();
        var arrays = new List<byte[]>();
        for (var length = 3000; length < 3016; length++)
        {
            DatagramPool.Return(new byte[length]);
            arrays.Add(DatagramPool.Rent(length));
        }
        // Every length was asked for: a new one finds no room at first, and each must be asked for again.
        var first = new byte[4000];
        DatagramPool.Return(first);
        Assert.NotSame(first, DatagramPool.Rent(4000));
        var keep = arrays[^1];
        DatagramPool.Return(keep);
        Assert.Same(keep, DatagramPool.Rent(keep.Length));
        // The others were not asked for since: one of them makes room.
        var second = new byte[4000];
        DatagramPool.Return(second);
        Assert.Same(second, DatagramPool.Rent(4000));
        DatagramPool.Return(keep);
        Assert.Same(keep, DatagramPool.Rent(keep.Length));
        DatagramPool.Clear();
    }
}
