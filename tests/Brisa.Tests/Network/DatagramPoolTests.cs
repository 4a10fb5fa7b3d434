using Brisa.Network;
using Brisa.Network.Sockets;

namespace Brisa.Tests.Network;

public sealed class DatagramPoolTests
{
    [Fact]
    public void Every_datagram_length_gets_a_buffer_of_its_class_at_most_an_eighth_longer_and_classes_grow_with_the_length()
    {
        var previous = 0;
        for (var length = 0; length <= UdpSockets.MaxDatagramBytes; length++)
        {
            var size = DatagramPool.ClassSize(length);
            Assert.InRange(size, length, Math.Max(DatagramPool.SmallestClass, length + ((length - 1) / 8) + 1));
            Assert.True(size >= previous, $"class of {length} ({size}) below the class of {length - 1} ({previous})");
            // A buffer's own length names its class, which is how a returned buffer finds its shelf.
            Assert.Equal(size, DatagramPool.ClassSize(size));
            previous = size;
        }
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 72)]
    [InlineData(8116, 8192)] // a full chunk of the view: 8,096 bytes, its 18-byte header and the datagram's 2
    [InlineData(8193, 9216)]
    [InlineData(UdpSockets.MaxDatagramBytes, 65536)]
    public void Class_sizes(int length, int size) => Assert.Equal(size, DatagramPool.ClassSize(length));

    [Fact]
    public void A_frame_s_odd_last_chunk_is_cut_into_a_buffer_that_a_chunk_of_another_length_of_its_class_gave_back()
    {
        var pool = new DatagramPool();
        var first = pool.Rent(7700);
        Assert.Equal(8192, first.Length);
        pool.Return(first);
        Assert.Same(first, pool.Rent(8116));
        pool.Return(first);
        Assert.Same(first, pool.Rent(7681));
        Assert.NotSame(first, pool.Rent(7700));
    }

    [Fact]
    public void Buffers_not_of_a_class_are_not_kept_and_a_class_keeps_a_bounded_number()
    {
        var pool = new DatagramPool();
        var odd = new byte[1000];
        pool.Return(odd);
        Assert.Equal(0, pool.KeptCount);
        Assert.NotSame(odd, pool.Rent(1000));

        for (var i = 0; i < DatagramPool.KeptPerClass + 10; i++)
        {
            pool.Return(new byte[1024]);
        }
        Assert.Equal(DatagramPool.KeptPerClass, pool.KeptCount);
    }

    [Fact]
    public void Two_pools_never_hand_out_each_other_s_buffers()
    {
        var (one, other) = (new DatagramPool(), new DatagramPool());
        var buffer = one.Rent(2000);
        one.Return(buffer);
        Assert.NotSame(buffer, other.Rent(2000));
        Assert.Same(buffer, one.Rent(2000));
    }

    [Fact]
    public void A_manager_s_server_role_cuts_into_and_gives_back_to_the_manager_s_own_pool()
    {
        using var server = new ServerFixture();
        using var neighbour = new ServerFixture();
        Assert.Same(server.Node.Manager.Datagrams, server.Server.Datagrams);
        Assert.NotSame(server.Node.Manager.Datagrams, neighbour.Node.Manager.Datagrams);
    }
}
