using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.StereoPi;

namespace Brisa.Tests.Network.StereoPi;

public sealed class StereoPiTests : ClientFixture
{
    private readonly int _port = TestPorts.FreeUdpAndTcpPort();

    [Fact]
    public void Over_UDP_every_datagram_is_one_event_with_exactly_its_bytes()
    {
        var receiver = Receiver(DravProtocol.UDP);
        var board = Own(new Peer("127.0.0.1", 0));
        var sent = new[] { 1, 1400, 65_507, 1 }.Select(length => Bytes(length, seed: length)).ToList();
        foreach (var datagram in sent)
        {
            board.SendTo(_port, datagram);
        }

        Net.StepUntil(() => receiver.Bytes.Count == sent.Count, "every datagram", receiver.World);
        Assert.Equal(sent, receiver.Bytes);
    }

    [Fact]
    public void Over_TCP_a_burst_of_1_MB_arrives_in_order_in_blocks_of_at_most_300000_bytes()
    {
        var receiver = Receiver(DravProtocol.TCP);
        var sent = Bytes(1 << 20, seed: 1);
        using var board = Connect();
        board.GetStream().Write(sent);

        Net.StepUntil(() => receiver.Bytes.Sum(b => b.Length) >= sent.Length, "the whole burst", receiver.World);
        Assert.True(receiver.Bytes.Count >= 4, $"{receiver.Bytes.Count} blocks");
        Assert.All(receiver.Bytes, b => Assert.InRange(b.Length, 1, DravStereoPi.ReadBufferBytes));
        Assert.Equal(sent, receiver.Bytes.SelectMany(b => b));
    }

    [Theory]
    [InlineData(DravProtocol.UDP)]
    [InlineData(DravProtocol.TCP)]
    public void The_board_counts_as_connected_until_3000_ms_after_the_last_block(DravProtocol protocol)
    {
        var receiver = Receiver(protocol);
        using var tcpBoard = protocol == DravProtocol.TCP ? Connect() : null;
        var udpBoard = Own(new Peer("127.0.0.1", 0));
        // The UDP role counts from its start, so its first 3 s pass before the block is sent.
        receiver.Ticks.Advance(DravStereoPi.ConnectedWindowMs);
        receiver.Step();
        Assert.False(receiver.Manager.StereoPi!.IsConnected);

        if (tcpBoard is not null)
        {
            tcpBoard.GetStream().Write([1, 2, 3]);
        }
        else
        {
            udpBoard.SendTo(_port, 1, 2, 3);
        }
        Net.StepUntil(() => receiver.Bytes.Count == 1, "the block", receiver.World);
        var last = receiver.Manager.StereoPi.LastReceivedTimeMS;
        receiver.Ticks.Set(last + 2999);
        receiver.Step(2);
        Assert.True(receiver.Manager.StereoPi.IsConnected);
        Assert.True(receiver.Manager.StereoPiSettings.IsConnected);
        Assert.Contains("Network Type: StereoPi\n", receiver.Manager.Status);
        Assert.Contains("Is Connected: True\n", receiver.Manager.Status);
        Assert.Contains($"last received: {last}\n", receiver.Manager.Status);

        receiver.Ticks.Set(last + 3000);
        receiver.Step();
        Assert.False(receiver.Manager.StereoPi.IsConnected);
        // The manager mirrors the role in its own frame step, which runs before the role's.
        receiver.Step();
        Assert.False(receiver.Manager.StereoPiSettings.IsConnected);
        Assert.Contains("Is Connected: False\n", receiver.Manager.Status);
    }

    [Fact]
    public void Over_TCP_a_restart_after_the_stop_procedure_accepts_the_board_again_on_one_listener()
    {
        var receiver = Receiver(DravProtocol.TCP);
        receiver.World.RunFor(DravStereoPi.RestartGraceSeconds);
        using (var first = Connect())
        {
            first.GetStream().Write([1]);
            Net.StepUntil(() => receiver.Bytes.Count == 1, "the first board's byte", receiver.World);
        }

        receiver.Manager.Enabled = false;
        Assert.False(receiver.Manager.StereoPi!.CreatedServer);
        Assert.Equal(SocketError.ConnectionRefused, ConnectError());

        receiver.Manager.Enabled = true;
        Net.StepUntil(() => receiver.Manager.StereoPi.IsListening, "the listener again", receiver.World);
        using (var again = Connect())
        {
            again.GetStream().Write([2]);
            Net.StepUntil(() => receiver.Bytes.Count == 2, "the board's byte after the restart", receiver.World);
        }
        Assert.Equal([[1], [2]], receiver.Bytes);

        // Closing the role leaves nothing listening: the first start's listener was not kept.
        receiver.Manager.Action_Close();
        Assert.Equal(SocketError.ConnectionRefused, ConnectError());
    }

    [Fact]
    public void A_board_that_connects_and_sends_nothing_is_closed_after_the_read_timeout()
    {
        var receiver = Receiver(DravProtocol.TCP);
        using var board = Connect();
        board.ReceiveTimeout = 5000;
        Net.StepUntil(() => receiver.Manager.StereoPi!.ConnectionCount == 1, "the connection to be listed", receiver.World);

        // The receiver's close reaches the board as the end of its stream.
        Net.StepUntil(() => board.Client.Poll(0, SelectMode.SelectRead), "the board to see the close", receiver.World);
        Assert.Equal(0, board.GetStream().Read(new byte[1]));
        Assert.Equal(0, receiver.Manager.StereoPi!.ConnectionCount);
    }

    [Fact]
    public void A_hundred_boards_connecting_at_once_are_all_read()
    {
        var receiver = Receiver(DravProtocol.TCP);
        const int Boards = 100, Each = 1000;
        var sending = Enumerable.Range(0, Boards).Select(i => Started(() =>
        {
            using var board = Connect();
            board.GetStream().Write(Enumerable.Repeat((byte)i, Each).ToArray());
        })).ToArray();

        Net.StepUntil(() => receiver.Bytes.Sum(b => b.Length) == Boards * Each && receiver.Manager.StereoPi!.ConnectionCount == 0,
            "every board's bytes", [receiver.World], timeoutMs: 20_000);
        Assert.All(sending, t => Assert.True(t.Join(5000)));
        var counts = receiver.Bytes.SelectMany(b => b).GroupBy(b => b).ToDictionary(g => (int)g.Key, g => g.Count());
        Assert.Equal(Enumerable.Range(0, Boards).ToDictionary(i => i, _ => Each), counts);
    }

    [Fact]
    public void A_board_sending_100_MB_is_read_whole_in_order_through_a_bounded_queue()
    {
        var receiver = Receiver(DravProtocol.TCP);
        const long Total = 100L << 20;
        var sender = Started(() =>
        {
            using var board = Connect();
            var stream = board.GetStream();
            var block = new byte[64 << 10];
            for (long offset = 0; offset < Total; offset += block.Length)
            {
                for (var i = 0; i < block.Length; i++)
                {
                    block[i] = (byte)((offset + i) % 251);
                }
                stream.Write(block);
            }
        });

        long received = 0, peakQueued = 0;
        var inOrder = true;
        receiver.Manager.OnReceivedByteDataEvent.RemoveAllListeners();
        receiver.Manager.OnReceivedByteDataEvent.AddListener(bytes =>
        {
            for (var i = 0; i < bytes.Length && inOrder; i++)
            {
                inOrder = bytes[i] == (byte)((received + i) % 251);
            }
            received += bytes.Length;
        });
        var board = receiver.Manager.StereoPi!;
        Net.StepUntil(() =>
        {
            peakQueued = Math.Max(peakQueued, board.QueuedBytes);
            return received == Total;
        }, "100 MB", [receiver.World], timeoutMs: 60_000);

        Assert.True(sender.Join(5000));
        Assert.True(inOrder, "the bytes arrived out of order");
        Assert.InRange(peakQueued, 0, DravStereoPi.MaxQueuedBytes + DravStereoPi.ReadBufferBytes);
    }

    [Fact]
    public void Over_UDP_datagrams_past_the_queue_bound_are_dropped_until_the_main_thread_takes_the_queue()
    {
        var receiver = Receiver(DravProtocol.UDP);
        var board = Own(new Peer("127.0.0.1", 0));
        var stereoPi = receiver.Manager.StereoPi!;
        var clock = Stopwatch.StartNew();
        // The main thread does not step: the receiver fills the queue and then drops.
        while (stereoPi.DroppedBlocks == 0 && clock.ElapsedMilliseconds < Net.DeadlineMs)
        {
            for (var i = 0; i < 200; i++)
            {
                board.SendTo(_port, 7);
            }
            Thread.Sleep(1);
        }
        Assert.True(stereoPi.DroppedBlocks > 0, "nothing was dropped");
        Assert.Equal(DravStereoPi.MaxQueuedBlocks, stereoPi.QueuedBlocks);

        receiver.Step();
        Assert.Equal(DravStereoPi.MaxQueuedBlocks, receiver.Bytes.Count);
        Assert.Equal(0, stereoPi.QueuedBlocks);
        receiver.Bytes.Clear();
        board.SendTo(_port, 8);
        Net.StepUntil(() => receiver.Bytes.Any(b => b is [8]), "a datagram after the queue was taken", receiver.World);
    }

    [Fact]
    public void Over_UDP_the_role_first_sends_one_zero_byte_to_the_broadcast_address_on_its_port()
    {
        NetNode receiver;
        using (var board = new Peer("0.0.0.0", _port))
        {
            receiver = Own(new NetNode(DravNetworkType.StereoPi, 0, 0, m => m.StereoPiSettings.ClientListenPort = _port));
            receiver.World.RunFor(0.6);
            Assert.Equal([0], board.Expect());
        }
        // The board's socket is gone: the role binds the port and listens.
        Net.StepUntil(() => receiver.Manager.StereoPi?.IsListening == true, "the StereoPi role to listen", receiver.World);
    }

    private NetNode Receiver(DravProtocol protocol)
    {
        var node = Own(new NetNode(DravNetworkType.StereoPi, 0, 0, m =>
        {
            m.StereoPiSettings.StereoPiProtocol = protocol;
            m.StereoPiSettings.ClientListenPort = _port;
            m.StereoPiSettings.LoopbackOnly = true;
        }));
        // Past the UDP role's two half-second waits, until it listens.
        node.World.RunFor(1.1);
        Net.StepUntil(() => node.Manager.StereoPi?.IsListening == true, "the StereoPi role to listen", node.World);
        return node;
    }

    private TcpClient Connect()
    {
        var client = new TcpClient(AddressFamily.InterNetwork);
        client.Connect(IPAddress.Loopback, _port);
        return client;
    }

    private SocketError ConnectError()
    {
        try
        {
            using var client = Connect();
            return SocketError.Success;
        }
        catch (SocketException ex)
        {
            return ex.SocketErrorCode;
        }
    }

    private static Thread Started(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
