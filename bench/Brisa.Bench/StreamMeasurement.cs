using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// End-to-end measurements on loopback, printed as a small report: datagrams per second from the
/// server's queue to one client with the sender thread, against the anchor of a plain connected
/// socket's <c>Send</c> loop of the same 8,210-byte datagrams (what the server's per-client sockets
/// do), each warmed up and run in interleaved rounds so that load from other processes falls on
/// both alike. The loop runs twice: over one buffer, which stays in the sending core's cache, and
/// over as many buffers as the server's queue holds, taken in turn, as a stream's chunks are (each
/// new, written by another thread, so the kernel's copy of it reads memory). The server is fed as
/// the encoders feed it (a frame's chunks cut straight into pooled datagrams and queued at once, then
/// nothing until the queue runs low) and, for comparison, through the copying <c>Action_AddPacket</c>.
/// Then the bytes allocated per
/// datagram sent (queueing and sending) and received (receiver and pump), beyond the datagram itself.
/// </summary>
public static class StreamMeasurement
{
    private const int DatagramBytes = 8210;
    private const int PayloadBytes = DatagramBytes - Datagram.HeaderLength;
    private const int Count = 200_000;
    private const int WarmUp = 20_000;
    private const int Rounds = 11;

    // The server's queue is topped up by this many whenever fewer are left, so at most twice as many are in
    // flight: within what the datagram pool keeps, as a stream's chunks are.
    private const int QueueLow = 250;

    // The buffers the server's datagrams cycle through, for the anchor that sends data not in the cache.
    private const int StreamBuffers = DatagramPool.KeptPerClass;

    public static void Run()
    {
        var plain = new List<double>();
        var cycled = new List<double>();
        var fresh = new List<double>();
        var direct = new List<double>();
        var copied = new List<double>();
        var directAllocations = new List<double>();
        var copiedAllocations = new List<double>();
        PlainConnectedSend(BenchPorts.FreePair(), WarmUp);
        ServerQueueToClient(BenchPorts.FreePair(), WarmUp, inPlace: true);
        for (var round = 0; round < Rounds; round++)
        {
            plain.Add(PlainConnectedSend(BenchPorts.FreePair(), Count));
            cycled.Add(PlainConnectedSend(BenchPorts.FreePair(), Count, buffers: StreamBuffers));
            fresh.Add(PlainConnectedSend(BenchPorts.FreePair(), Count, newArrays: true));
            var (rate, allocated) = ServerQueueToClient(BenchPorts.FreePair(), Count, inPlace: true);
            direct.Add(rate);
            directAllocations.Add(allocated);
            (rate, allocated) = ServerQueueToClient(BenchPorts.FreePair(), Count, inPlace: false);
            copied.Add(rate);
            copiedAllocations.Add(allocated);
        }
        var received = ClientReceive(BenchPorts.FreePair());

        Console.WriteLine($"datagrams of {DatagramBytes} bytes, {Count:N0} per run after a warm-up, {Rounds} interleaved rounds: median [min - max]");
        Console.WriteLine($"  anchor: connected Send loop, one buffer  {Spread(plain)} datagrams/s");
        Console.WriteLine($"  anchor: the same over {StreamBuffers:N0} buffers     {Spread(cycled)} datagrams/s   ratio {Spread(Ratios(cycled, plain), "F2")} (what sending data that is not in the cache costs)");
        Console.WriteLine($"  the same, a new array per datagram      {Spread(fresh)} datagrams/s   ratio {Spread(Ratios(fresh, plain), "F2")} (what one buffer per chunk costs by itself)");
        Console.WriteLine($"  server queue -> 1 client, cut in place   {Spread(direct)} datagrams/s   ratio {Spread(Ratios(direct, plain), "F2")} (goal >= 0.95), to {StreamBuffers:N0} buffers {Spread(Ratios(direct, cycled), "F2")}");
        Console.WriteLine($"  server queue -> 1 client, Action_AddPacket {Spread(copied)} datagrams/s   ratio {Spread(Ratios(copied, plain), "F2")}");
        var cutInPlace = Median(directAllocations);
        var viaCopy = Median(copiedAllocations);
        Console.WriteLine($"allocated per datagram sent, cut in place  {cutInPlace,8:N1} bytes (the datagrams come back from the pool; an array of {DatagramBytes} bytes is {ArrayBytes(DatagramBytes):N0})");
        Console.WriteLine($"allocated per datagram sent, via a copy    {viaCopy,8:N1} bytes ({viaCopy - ArrayBytes(DatagramBytes),6:N1} beyond the {DatagramBytes}-byte datagram)");
        Console.WriteLine($"allocated per datagram received            {received,8:N1} bytes ({received - ArrayBytes(PayloadBytes),6:N1} beyond the {PayloadBytes}-byte payload)");
    }

    /// <summary>The anchor: one connected socket, Send in a loop over <paramref name="buffers"/> buffers in turn, as each of the server's client sockets sends.</summary>
    private static double PlainConnectedSend(int port, int count, bool newArrays = false, int buffers = 1)
    {
        using var receiver = DrainedReceiver(port, out var drain, out var stop);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Connect(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
        var ring = new byte[buffers][];
        for (var i = 0; i < buffers; i++)
        {
            ring[i] = new byte[DatagramBytes];
        }
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            sender.Send(newArrays ? new byte[DatagramBytes] : ring[i % buffers]);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        drain.Join();
        return count / seconds;
    }

    /// <summary>
    /// The same datagrams through the server's queue and its sender thread, with the main thread topping
    /// the queue up whenever it runs low and stepping frames at 72 a second: each a datagram of the pool filled in place
    /// and queued as it is (<see cref="DravNetworkManager.SendDatagramToAll(byte[])"/>), or one payload queued by
    /// <see cref="DravServer.Action_AddPacket(byte[], DravSendType)"/>, which copies it into a datagram.
    /// </summary>
    private static (double Rate, double AllocatedPerDatagram) ServerQueueToClient(int serverPort, int count, bool inPlace)
    {
        using var rig = new ServerRig(clients: 1, mainThreadSender: false, serverPort, serverPort + 1);
        var server = rig.Server;
        var manager = rig.Manager;
        var payload = new byte[PayloadBytes];
        var frame = Stopwatch.StartNew();
        // Allocations are counted once the manager's pool has filled (a new manager's first datagrams are
        // new buffers, as many as are ever in flight at once): from then on, what a stream costs per datagram.
        var settled = Math.Min(count / 10, 8 * QueueLow);
        var allocatedBefore = 0L;
        var queuedBefore = -1;
        var clock = Stopwatch.StartNew();
        var queued = 0;
        while (queued < count || server.QueuedPacketCount > 0)
        {
            if (queued >= settled && queuedBefore < 0)
            {
                (allocatedBefore, queuedBefore) = (GC.GetTotalAllocatedBytes(precise: true), queued);
            }
            // Topped up a large frame's chunks at a time, as the encoders queue, and then left alone for a
            // millisecond: a producer spinning on the queue's count would only compete for it.
            var burst = server.QueuedPacketCount < QueueLow ? QueueLow : 0;
            for (var i = 0; i < burst && queued < count; i++)
            {
                if (inPlace)
                {
                    // As StreamChunks cuts a chunk for the server: into a datagram of the pool, which the sender hands back.
                    var datagram = manager.Datagrams.Rent(DatagramBytes);
                    Datagram.WriteDataHeader(datagram, DatagramKind.Bytes, DravSendType.All);
                    manager.SendDatagramToAll(datagram, DatagramBytes, pooled: true);
                }
                else
                {
                    server.Action_AddPacket(payload, DravSendType.All);
                }
                queued++;
            }
            if (frame.Elapsed.TotalSeconds >= 1.0 / 72)
            {
                rig.World.Step();
                frame.Restart();
            }
            Thread.Sleep(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        return (count / seconds, (double)allocated / (count - queuedBefore));
    }

    internal static IEnumerable<double> Ratios(List<double> values, List<double> anchors) => values.Zip(anchors, (v, a) => v / a);

    internal static string Spread(IEnumerable<double> values, string format = "N0")
    {
        var sorted = values.Order().ToArray();
        return $"{sorted[sorted.Length / 2].ToString(format),9} [{sorted[0].ToString(format)} - {sorted[^1].ToString(format)}]";
    }

    /// <summary>A client receiving datagrams from a raw server socket, in bursts its buffer holds, its pump handing each payload on.</summary>
    private static double ClientReceive(int serverPort)
    {
        var clientPort = serverPort + 1;
        using var fakeServer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fakeServer.Bind(new IPEndPoint(IPAddress.Loopback, serverPort));
        using var world = new World(WorldOptions.Simulated(72));
        NetworkOverrides.Provide(world, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, ServerIP = "127.0.0.1" });
        DravNetworkManager manager = null!;
        var delivered = 0;
        world.Scenes.LoadScene(new SceneDefinition("Bench", scene =>
            manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.Client;
                m.ShowLog = false;
                m.DebugStatus = false;
                m.ServerSettings.ServerListenPort = serverPort;
                m.ClientSettings.ClientListenPort = clientPort;
                m.OnReceivedByteDataEvent.AddListener(_ => delivered++);
            })));
        var to = new IPEndPoint(IPAddress.Loopback, clientPort).Serialize();
        var clock = Stopwatch.StartNew();
        while (manager is not { Client.IsConnected: true })
        {
            fakeServer.SendTo(Datagram.Handshake, SocketFlags.None, to);
            world.Step();
            Thread.Sleep(1);
            if (clock.ElapsedMilliseconds > 10_000)
            {
                throw new TimeoutException("the bench client did not connect");
            }
        }

        var datagram = Datagram.Data(DatagramKind.Bytes, DravSendType.All, new byte[PayloadBytes]);
        var received = 100_000;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var startDelivered = delivered;
        for (var sent = 0; sent < received; sent += 50)
        {
            for (var i = 0; i < 50; i++)
            {
                fakeServer.SendTo(datagram, SocketFlags.None, to);
            }
            var target = startDelivered + sent + 50;
            var wait = Stopwatch.StartNew();
            while (delivered < target && wait.ElapsedMilliseconds < 100)
            {
                world.Step();
            }
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        return (double)allocated / (delivered - startDelivered);
    }

    private static Socket DrainedReceiver(int port, out Thread drain, out CancellationTokenSource stop)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
        var cancel = new CancellationTokenSource();
        stop = cancel;
        drain = new Thread(() =>
        {
            var buffer = new byte[65_536];
            while (!cancel.IsCancellationRequested)
            {
                if (socket.Poll(10_000, SelectMode.SelectRead))
                {
                    socket.Receive(buffer);
                }
            }
        }) { IsBackground = true };
        drain.Start();
        return socket;
    }

    /// <summary>What an array of that many bytes takes on the 64-bit heap: header and length, rounded up to 8.</summary>
    private static long ArrayBytes(int length) => (24 + length + 7) / 8 * 8;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
