using System.Net;
using System.Net.Sockets;

namespace Brisa.Tests.Network;

/// <summary>
/// A raw UDP socket on a loopback address, standing in for the other end: it sends from its own
/// address and port, so a server registers it under that address, and it receives what is sent there.
/// </summary>
public sealed class Peer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public Peer(string address, int port)
    {
        Address = address;
        _socket.EnableBroadcast = true;
        // Lets a peer on one address share a port with a peer that listens on every address.
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public string Address { get; }

    public int Port { get; }

    public void SendTo(int port, params byte[] datagram) => SendTo("127.0.0.1", port, datagram);

    public void SendTo(string address, int port, byte[] datagram) =>
        _socket.SendTo(datagram, new IPEndPoint(IPAddress.Parse(address), port));

    /// <summary>The next datagram, or null if none comes within <paramref name="timeoutMs"/>.</summary>
    public byte[]? Receive(int timeoutMs = 5000)
    {
        if (!_socket.Poll(TimeSpan.FromMilliseconds(timeoutMs), SelectMode.SelectRead))
        {
            return null;
        }
        var buffer = new byte[65_536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var n = _socket.ReceiveFrom(buffer, ref from);
        LastSource = ((IPEndPoint)from).Address.ToString();
        LastSourcePort = ((IPEndPoint)from).Port;
        return buffer[..n];
    }

    /// <summary>The next datagram; fails the test if none comes in time.</summary>
    public byte[] Expect(int timeoutMs = 5000) =>
        Receive(timeoutMs) ?? throw new Xunit.Sdk.XunitException($"{Address}:{Port} received nothing within {timeoutMs} ms");

    /// <summary>Datagrams already waiting, taken without blocking.</summary>
    public List<byte[]> Drain()
    {
        var all = new List<byte[]>();
        while (Receive(0) is { } d)
        {
            all.Add(d);
        }
        return all;
    }

    public string? LastSource { get; private set; }

    public int LastSourcePort { get; private set; }

    public void Dispose() => _socket.Dispose();
}
