using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Media.Files;
using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Requests;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Large-file transfer on loopback: one array sent by a <see cref="LargeFileEncoder"/> through the
/// trainee's server (sender thread, the lane of large transfers) to an observer's client and
/// <see cref="LargeFileDecoder"/>, both worlds at 72 frames a second, from the send call to the array's
/// delivery, the decoder asking for the slices it lacks as the observer does; straight, and through the
/// faults relay (<c>scripts/lib/fault_relay.py</c>) losing 10 % of the trainee's datagrams. The anchor,
/// measured in the same run between rounds: a TCP copy of the same bytes over loopback. A round counts
/// only when the file arrives whole. Last, a file one byte over the receivers' cap, which the encoder refuses.
/// </summary>
public static class LargeFileMeasurement
{
    public static readonly int[] FileBytes = [10 * 1024 * 1024, 64 * 1024 * 1024];

    private const double RelayLoss = 0.1;

    public static void Run(int rounds = 10, int relayRounds = 5)
    {
        Console.WriteLine($"large files: MB/s (10^6 bytes) from the send call to delivery; paced at {DravServerSettings.DefaultBulkBytesPerSecond / 1e6:F0} MB/s; anchor: a TCP copy of the same bytes on loopback");
        foreach (var size in FileBytes)
        {
            Measure(size, rounds, relayLoss: 0);
            if (FaultRelay.Script() is null)
            {
                Console.WriteLine("  through the faults relay: skipped (scripts/lib/fault_relay.py not found)");
            }
            else
            {
                Measure(size, relayRounds, RelayLoss);
            }
        }
        Refused();
    }

    private static void Measure(int size, int rounds, double relayLoss)
    {
        var file = new byte[size];
        new Random(8001 + size).NextBytes(file);
        var tcp = new List<double>();
        var brisa = new List<Transfer>();
        for (var round = 0; round < rounds; round++)
        {
            tcp.Add(TcpCopy(file));
            brisa.Add(ThroughBrisa(file, relayLoss));
        }
        var whole = brisa.Where(b => b.Whole).ToList();
        var rates = whole.Select(b => b.Rate).ToList();
        var where = relayLoss > 0 ? $"through the relay, {relayLoss:P0} lost" : "loopback";
        Console.WriteLine($"  {size / (1024 * 1024)} MiB, {where}: whole in {whole.Count} of {rounds} rounds");
        Console.WriteLine($"    TCP copy (anchor)        median {Median(tcp),7:F0}  range {tcp.Min():F0}–{tcp.Max():F0}");
        if (rates.Count > 0)
        {
            Console.WriteLine($"    encoder -> decoder       median {Median(rates),7:F1}  range {rates.Min():F1}–{rates.Max():F1}   ratio to TCP {Median(rates) / Median(tcp):F3}");
            Console.WriteLine($"    requests for slices      median {Median(whole.Select(b => (double)b.Requests)),4:F0}  range {whole.Min(b => b.Requests)}–{whole.Max(b => b.Requests)};" +
                $" slices sent again median {Median(whole.Select(b => (double)b.Resent)):F0}  range {whole.Min(b => b.Resent)}–{whole.Max(b => b.Resent)}");
        }
    }

    private sealed record Transfer(double Rate, bool Whole, long Requests, long Resent);

    /// <summary>A TCP copy of <paramref name="file"/> over loopback, from the first write to the last byte read: MB/s.</summary>
    private static double TcpCopy(byte[] file)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new TcpClient();
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptTcpClient();
        var clock = Stopwatch.StartNew();
        var reader = Task.Run(() =>
        {
            var buffer = new byte[1 << 16];
            var stream = server.GetStream();
            var total = 0;
            while (total < file.Length)
            {
                var n = stream.Read(buffer);
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
        });
        client.GetStream().Write(file);
        reader.Wait();
        return file.Length / clock.Elapsed.TotalSeconds / 1e6;
    }

    private static Transfer ThroughBrisa(byte[] file, double relayLoss)
    {
        var (traineePort, observerPort) = (FreePort(), FreePort());
        using var relay = relayLoss > 0 ? FaultRelay.Start(traineePort, observerPort, relayLoss) : null;
        var traineeSide = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = traineePort,
            ClientListenPort = relay?.TraineeSidePort ?? observerPort,
        };
        var observerSide = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = relay?.ObserverSidePort ?? traineePort,
            ClientListenPort = observerPort,
            ServerIP = "127.0.0.1",
        };
        LargeFileEncoder encoder = null!;
        LargeFileDecoder decoder = null!;
        DravNetworkManager server = null!;
        DravNetworkManager client = null!;
        using var delivered = new ManualResetEventSlim();
        byte[]? arrived = null;
        using var trainee = new WorldRunner("trainee", 72, world =>
        {
            world.Service(_ => traineeSide);
            world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
            {
                var o = scene.CreateObject("Streaming");
                server = o.AddComponent<DravNetworkManager>(m => { m.ShowLog = false; m.DebugStatus = false; m.ServerSettings.UseMainThreadSender = false; });
                encoder = o.AddComponent<LargeFileEncoder>(e => e.Network = server);
                var requests = o.AddComponent<ObserverRequestRouter>();
                requests.Handle(ObserverRequest.MissingSlicesKind, r => encoder.Action_MissingSlicesRequest(r));
                server.OnReceivedByteDataEvent.AddListener(requests.Action_ReceiveRequest);
            }));
        });
        using var observer = new WorldRunner("observer", 72, world =>
        {
            world.Service(_ => observerSide);
            world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
            {
                var o = scene.CreateObject("Network");
                client = o.AddComponent<DravNetworkManager>(m => { m.NetworkType = DravNetworkType.Client; m.ShowLog = false; m.DebugStatus = false; });
                decoder = o.AddComponent<LargeFileDecoder>();
                client.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessData);
                decoder.OnMissingSlicesRequest.AddListener(client.SendToServer);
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
        var whole = delivered.Wait(TimeSpan.FromSeconds(60)) && arrived.AsSpan().SequenceEqual(file);
        return new Transfer(file.Length / clock.Elapsed.TotalSeconds / 1e6, whole, decoder.SliceRequests, encoder.ResentSlices);
    }

    /// <summary>A file one byte over what a receiver takes: the encoder sends nothing and says so.</summary>
    private static void Refused()
    {
        var world = new World(WorldOptions.Simulated(72));
        LargeFileEncoder encoder = null!;
        var chunks = 0;
        world.Scenes.LoadScene(new SceneDefinition("Refusal", scene => encoder = scene.CreateObject("Sender").AddComponent<LargeFileEncoder>()));
        world.Step();
        encoder.OnDataByteReadyEvent.AddListener(_ => chunks++);
        encoder.Action_SendLargeByte(new byte[LargeFileDecoder.DefaultMaxFileBytes + 1]);
        world.Run(2);
        var line = world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).LastOrDefault() ?? "(no line)";
        Console.WriteLine($"  64 MiB + 1 byte: {chunks} chunks sent; \"{line}\"");
        world.Shutdown();
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The middle value (of an odd count; the upper middle of an even one).</summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
