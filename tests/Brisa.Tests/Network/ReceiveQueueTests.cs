using System.Diagnostics;
using Brisa.Network;

namespace Brisa.Tests.Network;

public sealed class ReceiveQueueTests : ClientFixture
{
    [Fact]
    public void Past_its_capacity_the_oldest_is_dropped_counted_and_reported_once_a_second()
    {
        var queue = new ReceiveQueue<int>(3);
        for (var i = 1; i <= 5; i++)
        {
            queue.Enqueue(i);
        }
        Assert.Equal((3, 2L), (queue.Count, queue.Dropped));
        Assert.Contains("2 received datagrams dropped", queue.DropReport(10_000));
        queue.Enqueue(6);
        Assert.Null(queue.DropReport(10_500));
        Assert.Contains("1 received datagrams dropped", queue.DropReport(11_000));
        Assert.Null(queue.DropReport(20_000));

        var taken = new List<int>();
        while (queue.TryDequeue(out var item))
        {
            taken.Add(item);
        }
        Assert.Equal([4, 5, 6], taken);
    }

    [Fact]
    public void A_frame_pump_stops_when_its_budget_is_spent_and_goes_on_in_the_next()
    {
        // Each look at the clock costs a millisecond: a 4 ms budget takes four datagrams.
        long now = 0;
        var queue = new ReceiveQueue<int>(100, () => now += Stopwatch.Frequency / 1000);
        for (var i = 0; i < 10; i++)
        {
            queue.Enqueue(i);
        }
        int Pump()
        {
            var n = 0;
            queue.BeginPump();
            while (queue.TryTakeForPump(out _))
            {
                n++;
            }
            return n;
        }
        Assert.Equal([4, 4, 2], new[] { Pump(), Pump(), Pump() });
    }

    [Fact]
    public void A_flood_of_datagrams_reaches_the_client_bounded_newest_first_with_one_line_in_the_log()
    {
        var (client, _) = ConnectedToFakeServer();
        var flood = ReceiveQueue<int>.DefaultCapacity * 3;
        for (var i = 0; i < flood; i++)
        {
            client.Client.EnqueueReceivedPacket(Datagram.Data(DatagramKind.Bytes, DravSendType.All, BitConverter.GetBytes(i)));
        }
        Net.StepUntil(() => client.Bytes.Count >= ReceiveQueue<int>.DefaultCapacity, "the queued datagrams", client.World);
        client.Step(3);

        Assert.Equal(ReceiveQueue<int>.DefaultCapacity, client.Bytes.Count);
        Assert.Equal(flood - 1, BitConverter.ToInt32(client.Bytes[^1]));
        Assert.Single(client.World.Log.Entries, e => e.Message.Contains("received datagrams dropped"));
    }
}
