using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// End-to-end measurements on loopback, printed as a small report:
/// datagrams per second from the server's queue to one client with the sender thread, against a
/// plain .NET SendTo loop of the same 8,210-byte datagrams; and the bytes allocated per datagram
/// sent (queueing and sending) and received (receiver and pump), beyond the datagram itself.
/// </summary>
public static class StreamMeasurement
{
    private const int DatagramBytes = 8210;
    private const int PayloadBytes = DatagramBytes - Datagram.HeaderLength;
    private const int Count = 200_000;
    private const int Rounds = 5;

    public static void Run()
    {
        var plain = new List<double>();
        var brisa = new List<double>();
        var sendAllocations = 0.0;
        for (var round = 0; round < Rounds; round++)
        {
            plain.Add(PlainSendTo(45_400 + round));
            var (rate, allocated) = ServerQueueToClient(45_410 + (2 * round));
            brisa.Add(rate);
            sendAllocations = allocated;
        }
        var received = ClientReceive(45_430);

        var plainMedian = Median(plain);
        var brisaMedian = Median(brisa);
        Console.WriteLine($"datagrams of {DatagramBytes} bytes, {Count:N0} per run, median of {Rounds} runs");
        Console.WriteLine($"  plain SendTo loop          {plainMedian,10:N0} datagrams/s");
        Console.WriteLine($"  server queue -> 1 client   {brisaMedian,10:N0} datagrams/s   ratio {brisaMedian / plainMedian:F2} (goal >= 0.8)");
        Console.WriteLine($"allocated per datagram sent      {sendAllocations,8:N1} bytes ({sendAllocations - ArrayBytes(DatagramBytes),6:N1} beyond the {DatagramBytes}-byte datagram)");
        Console.WriteLine($"allocated per datagram received  {received,8:N1} bytes ({received - ArrayBytes(PayloadBytes),6:N1} beyond the {PayloadBytes}-byte payload)");
    }

    /// <summary>The baseline: one socket, one buffer, SendTo in a loop.</summary>
    private static double PlainSendTo(int port)
    {
        using var receiver = DrainedReceiver(port, out var drain, out var stop);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var buffer = new byte[DatagramBytes];
        var to = new IPEndPoint(IPAddress.Parse("127.0.0.2"), port);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Count; i++)
        {
            sender.SendTo(buffer, to);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        drain.Join();
        return Count / seconds;
    }

    /// <summary>
    /// The same datagrams through <see cref="DravServer.Action_AddPacket(byte[], DravSendType)"/> and the
    /// sender thread, with the main thread keeping the queue topped up and stepping frames at 72 a second.
    /// </summary>
    private static (double Rate, double AllocatedPerDatagram) ServerQueueToClient(int serverPort)
    {
        using var rig = new ServerRig(clients: 1, mainThreadSender: false, serverPort, serverPort + 1);
        var server = rig.Server;
        var payload = new byte[PayloadBytes];
        var frame = Stopwatch.StartNew();
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var queued = 0;
        while (queued < Count || server.QueuedPacketCount > 0)
        {
            while (queued < Count && server.QueuedPacketCount < 1000)
            {
                server.Action_AddPacket(payload, DravSendType.All);
                queued++;
            }
            if (frame.Elapsed.TotalSeconds >= 1.0 / 72)
            {
                rig.World.Step();
                frame.Restart();
            }
            Thread.Yield();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        return (Count / seconds, (double)allocated / Count);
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

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
