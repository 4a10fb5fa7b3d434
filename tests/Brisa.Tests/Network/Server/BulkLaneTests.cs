using Brisa.Network;

namespace Brisa.Tests.Network.Server;

/// <summary>
/// The server's lane of large transfers, on the per-frame sender and the test's tick counter: it sends
/// at its rate however much is queued, after what the rest of the queue holds, and a stop empties it.
/// </summary>
public sealed class BulkLaneTests : ServerFixture
{
    private const int Rate = 100_000;
    private const int Payload = 5000;

    private readonly Peer _observer;

    public BulkLaneTests()
        : base(m => m.ServerSettings.BulkBytesPerSecond = Rate) => _observer = Join("127.0.0.2");

    private static byte[] Bulk(byte tag) => Datagram.Data(DatagramKind.Bytes, DravSendType.All, Enumerable.Repeat(tag, Payload).ToArray());

    /// <summary>The data datagrams that arrived by now (heartbeats aside).</summary>
    private List<byte[]> Arrived() => [.. _observer.Drain().Where(d => d.Length > 1)];

    [Fact]
    public void Bulk_datagrams_go_at_the_lanes_rate_and_the_rest_of_the_queue_goes_first()
    {
        for (byte i = 0; i < 20; i++)
        {
            Node.Manager.SendBulkDatagramToAll(Bulk(i));
        }
        var counts = new List<int>();
        var arrived = new List<byte[]>();
        for (var frame = 0; frame < 10; frame++)
        {
            if (frame == 4)
            {
                Node.Manager.SendToAll([42, 42, 42]);
            }
            // 50 ms a frame: the rate's 5,000 bytes, one datagram of the lane.
            Node.Ticks.Advance(50);
            Node.Step();
            Thread.Sleep(5);
            var now = Arrived();
            arrived.AddRange(now);
            counts.Add(now.Count(d => d.Length > 100));
        }

        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(10, Node.Server.BulkQueuedCount);
        // The ordinary datagram queued in frame 4 went out before that frame's bulk datagram.
        var marker = arrived.FindIndex(d => d.Length == 5);
        Assert.Equal(4, marker);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), arrived.Where(d => d.Length > 100).Select(d => d[2]));
    }

    [Fact]
    public void An_idle_lane_saves_up_at_most_its_burst_and_a_stop_forgets_what_it_held()
    {
        Node.Manager.SendBulkDatagramToAll(Bulk(99));
        Node.Step();
        // Two idle seconds, within the observer's timeout.
        Node.Ticks.Advance(2000);
        Node.Step();
        Thread.Sleep(5);
        Assert.Single(Arrived(), d => d.Length > 100);
        for (byte i = 0; i < 20; i++)
        {
            Node.Manager.SendBulkDatagramToAll(Bulk(i));
        }
        // The burst is 20 ms of the rate, but never less than 16 KiB: four datagrams of 5 KB, not the 2 s saved.
        Node.Ticks.Advance(1);
        Node.Step();
        Thread.Sleep(5);
        Assert.Equal(4, Arrived().Count(d => d.Length > 100));

        Node.Server.StopAll();
        Assert.Equal(0, Node.Server.BulkQueuedCount);
    }
}
