using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Media.Chunks;
using Brisa.Media.Files;
using Brisa.Network;
using Brisa.Network.Sockets;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Large-file throughput on loopback: one array sent by a <see cref="LargeFileEncoder"/> through the
/// trainee's server (sender thread) to an observer's client and <see cref="LargeFileDecoder"/>, both
/// worlds at 72 frames a second, from the send call to the array's delivery; against the anchor, a
/// plain UDP send loop of the very same datagrams from one socket to one drained socket. Nothing
/// is acknowledged or sent again at this level, so a round counts only when the file arrives whole.
/// </summary>
public static class LargeFileMeasurement
{
    public static readonly int[] FileBytes = [256 * 1024, 1024 * 1024, 10 * 1024 * 1024];

    public static void Run(int rounds = 5)
    {
        foreach (var size in FileBytes)
        {
            Run(size, rounds);
        }
    }

    private static void Run(int size, int rounds)
    {
        var file = new byte[size];
        new Random(8001).NextBytes(file);
        var datagrams = Datagrams(file);
        Console.WriteLine($"large file of {size / 1024:N0} KiB: {datagrams.Count} chunks of at most 8,112 bytes, {rounds} rounds, MB/s (10^6 bytes)");
        var plain = new List<(double Rate, int Lost)>();
        var brisa = new List<(double Rate, bool Whole)>();
        for (var round = 0; round < rounds; round++)
        {
            plain.Add(PlainLoop(datagrams));
            brisa.Add(ThroughBrisa(file));
        }
        var plainRates = plain.Select(p => p.Rate).ToList();
        var whole = brisa.Where(b => b.Whole).Select(b => b.Rate).ToList();
        Console.WriteLine($"  plain UDP send loop           median {Median(plainRates),6:F0}  range {plainRates.Min():F0}–{plainRates.Max():F0}   datagrams lost per round {string.Join(", ", plain.Select(p => p.Lost))}");
        Console.WriteLine(whole.Count == 0
            ? $"  encoder -> server -> decoder  whole in 0 of {rounds} rounds"
            : $"  encoder -> server -> decoder  median {Median(whole),6:F0}  range {whole.Min():F0}–{whole.Max():F0}   whole in {whole.Count} of {rounds} rounds   ratio {Median(whole) / Median(plainRates):F2}");
    }

    /// <summary>The file's chunks as the server sends them: data datagrams of kind bytes to all.</summary>
    private static List<byte[]> Datagrams(byte[] file)
    {
        var list = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunk => list.Add(Datagram.Data(DatagramKind.Bytes, DravSendType.All, chunk)));
        var id = 0;
        StreamChunks.Cut(ChunkLayout.File, 8001, ref id, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, file, false, 0, raise);
        return list;
    }

    private static (double Rate, int Lost) PlainLoop(List<byte[]> datagrams)
    {
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = UdpSockets.ReceiveBufferBytes };
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var total = datagrams.Sum(d => (long)d.Length);
        long received = 0;
        var count = 0;
        var last = Stopwatch.StartNew();
        var drain = new Thread(() =>
        {
            var buffer = new byte[65_536];
            while (count < datagrams.Count && receiver.Poll(200_000, SelectMode.SelectRead))
            {
                received += receiver.Receive(buffer);
                count++;
                last.Restart();
            }
        });
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Connect(receiver.LocalEndPoint!);
        var clock = Stopwatch.StartNew();
        drain.Start();
        foreach (var d in datagrams)
        {
            sender.Send(d);
        }
        drain.Join();
        var seconds = clock.Elapsed.TotalSeconds - (count < datagrams.Count ? last.Elapsed.TotalSeconds : 0);
        return (received / seconds / 1e6, datagrams.Count - count);
    }

    private static (double Rate, bool Whole) ThroughBrisa(byte[] file)
    {
        var (serverPort, clientPort) = (FreePort(), FreePort());
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = serverPort,
            ClientListenPort = clientPort,
            ServerIP = "127.0.0.1",
        };
        LargeFileEncoder encoder = null!;
        DravNetworkManager server = null!;
        DravNetworkManager client = null!;
        using var delivered = new ManualResetEventSlim();
        byte[]? arrived = null;
        using var trainee = new WorldRunner("trainee", 72, world =>
        {
            world.Service(_ => overrides);
            world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
            {
                var o = scene.CreateObject("Streaming");
                server = o.AddComponent<DravNetworkManager>(m => { m.ShowLog = false; m.DebugStatus = false; m.ServerSettings.UseMainThreadSender = false; });
                encoder = o.AddComponent<LargeFileEncoder>();
                encoder.OnDataByteReadyEvent.AddListener(server.SendToAll);
            }));
        });
        using var observer = new WorldRunner("observer", 72, world =>
        {
            world.Service(_ => overrides);
            world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
            {
                var o = scene.CreateObject("Network");
                client = o.AddComponent<DravNetworkManager>(m => { m.NetworkType = DravNetworkType.Client; m.ShowLog = false; m.DebugStatus = false; });
                var decoder = o.AddComponent<LargeFileDecoder>();
                client.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessData);
                decoder.OnReceivedByteArray.AddListener(a => { arrived = a; delivered.Set(); });
            }));
        });
        var wait = Stopwatch.StartNew();
        while (server is not { Server.ConnectionCount: 1 } || client is not { Client.IsConnected: true })
        {
            if (wait.ElapsedMilliseconds > 10_000)
            {
                throw new TimeoutException("the bench observer did not connect");
            }
            Thread.Sleep(5);
        }
        var clock = Stopwatch.StartNew();
        trainee.Post(_ => encoder.Action_SendLargeByte(file));
        var whole = delivered.Wait(TimeSpan.FromSeconds(5)) && arrived.AsSpan().SequenceEqual(file);
        return (file.Length / clock.Elapsed.TotalSeconds / 1e6, whole);
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The middle value (of an odd count; the upper middle of an even one).</summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
