using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The floor of the network leg, measured: a plain UDP socket sends a sound payload's worth of bytes
/// (one chunk of 512 samples) every 5 ms to another on loopback, whose thread blocks in receive; the
/// one-way times from send to receipt, sorted.
/// </summary>
public static class LoopbackUdpAnchor
{
    public static List<double> OneWayMs(int datagrams = 400, int bytes = 1052)
    {
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        receiver.ReceiveTimeout = 2000;
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Connect(receiver.LocalEndPoint!);
        var times = new List<double>();
        var reader = new Thread(() =>
        {
            var buffer = new byte[bytes];
            try
            {
                for (var i = 0; i < datagrams; i++)
                {
                    receiver.Receive(buffer);
                    var now = Stopwatch.GetTimestamp();
                    times.Add((now - BitConverter.ToInt64(buffer, 0)) * 1000.0 / Stopwatch.Frequency);
                }
            }
            catch (SocketException)
            {
                // A lost datagram ends the count early: what arrived is still the measure.
            }
        }) { IsBackground = true, Name = "udp anchor" };
        reader.Start();
        var datagram = new byte[bytes];
        for (var i = 0; i < datagrams; i++)
        {
            BitConverter.TryWriteBytes(datagram, Stopwatch.GetTimestamp());
            sender.Send(datagram);
            Thread.Sleep(5);
        }
        reader.Join();
        times.Sort();
        return times;
    }
}
