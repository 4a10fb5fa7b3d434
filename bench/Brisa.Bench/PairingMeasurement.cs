using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// What sealing costs the stream: datagrams of the view stream's size sent through a registered
/// client's socket to a receiver on loopback, plain (the anchor) and sealed for a paired observer
/// (the receiver opening each with the observer's keys), in interleaved rounds of the same run.
/// Printed: datagrams per second, and the process's CPU time per datagram and per frame of
/// <see cref="DatagramsPerFrame"/> datagrams (a 64 KB picture), sender and receiver together.
/// </summary>
public static class PairingMeasurement
{
    private const int DatagramBytes = 8210;
    private const int DatagramsPerFrame = 8;
    private const int Count = 100_000;
    private const int WarmUp = 10_000;
    private const int Rounds = 7;

    public static void Run()
    {
        var host = new PairingHost(new PairingCode("482915"));
        var guest = new PairingGuest("482915", "bench") { TraineeAddress = "127.0.0.1" };
        var proof = guest.Take(host.Answer("127.0.0.2", guest.HelloDue(0)!)!)!;
        guest.Take(host.Answer("127.0.0.2", proof)!);
        var trainee = host.Observers[0].Link;
        var observer = guest.Link!;

        Send(null, null, WarmUp);
        Send(trainee, observer, WarmUp);
        var plain = new List<(double Rate, double CpuUs)>();
        var sealedRuns = new List<(double Rate, double CpuUs)>();
        for (var round = 0; round < Rounds; round++)
        {
            plain.Add(Send(null, null, Count));
            sealedRuns.Add(Send(trainee, observer, Count));
        }
        Console.WriteLine($"datagrams of {DatagramBytes} bytes, {Count:N0} per run, {Rounds} interleaved rounds: median [min - max]");
        Console.WriteLine($"  anchor: unpaired, plain         {StreamMeasurement.Spread(plain.Select(p => p.Rate))} datagrams/s   CPU {StreamMeasurement.Spread(plain.Select(p => p.CpuUs), "F2")} µs/datagram");
        Console.WriteLine($"  paired: sealed and opened       {StreamMeasurement.Spread(sealedRuns.Select(p => p.Rate))} datagrams/s   CPU {StreamMeasurement.Spread(sealedRuns.Select(p => p.CpuUs), "F2")} µs/datagram");
        Console.WriteLine($"  paired / unpaired rate          {StreamMeasurement.Spread(StreamMeasurement.Ratios([.. sealedRuns.Select(p => p.Rate)], [.. plain.Select(p => p.Rate)]), "F2")}");
        Console.WriteLine($"  CPU per frame of {DatagramsPerFrame} datagrams    unpaired {StreamMeasurement.Spread(plain.Select(p => p.CpuUs * DatagramsPerFrame), "F1")} µs   paired {StreamMeasurement.Spread(sealedRuns.Select(p => p.CpuUs * DatagramsPerFrame), "F1")} µs");
    }

    /// <summary>One run: datagrams per second from the sender's side, and process CPU microseconds per datagram.</summary>
    private static (double Rate, double CpuUs) Send(SealedLink? seal, SealedLink? open, int count)
    {
        var port = BenchPorts.FreePair();
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.ReceiveBufferSize = 1 << 20;
        receiver.ReceiveTimeout = 200;
        receiver.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
        var stop = false;
        var opened = 0L;
        var drain = new Thread(() =>
        {
            var buffer = new byte[UdpSockets.MaxDatagramBytes];
            var plain = new byte[UdpSockets.MaxDatagramBytes];
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    var n = receiver.Receive(buffer);
                    if (open is null || open.Open(buffer.AsSpan(0, n), plain, out _) >= 0)
                    {
                        opened++;
                    }
                }
                catch (SocketException)
                {
                }
            }
        });
        drain.Start();
        var client = ConnectedClient.ForBench("127.0.0.2", port, seal);
        var datagram = new byte[DatagramBytes];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            client.Send(datagram);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        drain.Join();
        var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds;
        client.Close();
        return (count / seconds, cpuUs / count);
    }
}
