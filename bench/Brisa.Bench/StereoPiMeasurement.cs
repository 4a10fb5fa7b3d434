using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.StereoPi;
using FireDrill.Engine;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The StereoPi receiver's TCP throughput on loopback: one board (a thread writing 64 KB blocks as
/// fast as the socket takes them) into the StereoPi role of a world, counted where the manager raises
/// its received-bytes event on the main thread; the world is stepped as fast as it goes, and at 72
/// frames a second of real time. The anchor, measured in the same run with the same board, is a plain
/// socket read loop into a 300,000-byte buffer. Each figure is the median of several rounds, with the
/// lowest and highest.
/// </summary>
public static class StereoPiMeasurement
{
    private const int BoardBlockBytes = 64 << 10;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        const double Seconds = 2;
        Console.WriteLine($"StereoPi receiver, one TCP board on loopback, {rounds} rounds of {Seconds} s (MB/s, 1 MB = 2^20 bytes)");
        Console.WriteLine("  reader                                        median      min      max");
        Report("plain socket read loop (anchor)", Rounds(rounds, () => PlainLoop(Seconds)));
        Report("DravStereoPi, main thread stepping freely", Rounds(rounds, () => Receiver(Seconds, frameSeconds: 0)));
        Report("DravStereoPi, main thread at 72 fps", Rounds(rounds, () => Receiver(Seconds, frameSeconds: 1.0 / 72)));
    }

    private static double[] Rounds(int rounds, Func<double> measure)
    {
        // One warm-up round that is not counted: JIT and the first connection.
        measure();
        return [.. Enumerable.Range(0, rounds).Select(_ => measure()).Order()];
    }

    private static void Report(string what, double[] rates) =>
        Console.WriteLine($"  {what,-44} {rates[rates.Length / 2],8:F0} {rates[0],8:F0} {rates[^1],8:F0}");

    /// <summary>Bytes a second that a blocking read loop takes from one board.</summary>
    private static double PlainLoop(double seconds)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var board = StartBoard(port, stop.Token);
        using var connection = listener.AcceptTcpClient();
        listener.Stop();
        var stream = connection.GetStream();
        var buffer = new byte[DravStereoPi.ReadBufferBytes];
        long bytes = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var read = stream.Read(buffer, 0, buffer.Length);
            if (read == 0)
            {
                break;
            }
            bytes += read;
        }
        var rate = bytes / clock.Elapsed.TotalSeconds / (1 << 20);
        stop.Cancel();
        connection.Close();
        board.Join();
        return rate;
    }

    /// <summary>Bytes a second that reach the manager's event through the StereoPi role.</summary>
    private static double Receiver(double seconds, double frameSeconds)
    {
        var port = FreePort();
        var world = new World(WorldOptions.Simulated(72));
        long bytes = 0;
        world.Scenes.Register(new SceneDefinition("StereoPi", scene =>
            scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.StereoPi;
                m.StereoPiSettings.StereoPiProtocol = DravProtocol.TCP;
                m.StereoPiSettings.ClientListenPort = port;
                m.StereoPiSettings.LoopbackOnly = true;
                m.OnReceivedByteDataEvent.AddListener(block => bytes += block.Length);
            })));
        world.Scenes.LoadScene(0);
        world.Run(3);
        using var stop = new CancellationTokenSource();
        var board = StartBoard(port, stop.Token);
        // From the first byte: the connection's start is not the receiver's throughput.
        while (bytes == 0)
        {
            world.Step();
        }
        var start = bytes;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Step();
            frames++;
            if (frameSeconds > 0)
            {
                var due = frames * frameSeconds;
                var wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
        }
        var rate = (bytes - start) / clock.Elapsed.TotalSeconds / (1 << 20);
        stop.Cancel();
        world.Shutdown();
        board.Join();
        return rate;
    }

    /// <summary>The board: connects (retrying while the receiver is not yet listening) and writes until cancelled.</summary>
    private static Thread StartBoard(int port, CancellationToken stop)
    {
        var thread = new Thread(() =>
        {
            var block = new byte[BoardBlockBytes];
            new Random(1).NextBytes(block);
            using var client = new TcpClient(AddressFamily.InterNetwork);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    client.Connect(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException)
                {
                    Thread.Sleep(10);
                }
            }
            try
            {
                var stream = client.GetStream();
                while (!stop.IsCancellationRequested)
                {
                    stream.Write(block);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or InvalidOperationException)
            {
                // The reader closed: the round is over.
            }
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
