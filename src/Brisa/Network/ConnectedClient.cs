using System.Net;
using System.Net.Sockets;

namespace Brisa.Network;

/// <summary>
/// A client registered with a <see cref="DravServer"/>: its address, the port it listens on, when it
/// was last heard and last sent to, and its own connected sending socket. Sending happens while the
/// server's client-table lock is held, so the socket has one user at a time.
/// </summary>
public sealed class ConnectedClient
{
    /// <summary>Send timeout of a client's socket, in milliseconds.</summary>
    public const int SendTimeoutMs = 500;

    private readonly IPAddress _address;
    private readonly TickCounter _ticks;
    private int _lastSeenTimeMS;
    private int _lastSentTimeMS;
    private Socket? _client;

    internal ConnectedClient(string ip, int port, TickCounter ticks)
    {
        IP = ip;
        Port = port;
        _address = IPAddress.Parse(ip);
        _ticks = ticks;
    }

    /// <summary>Dotted IPv4 address, as seen as the source of the client's datagrams.</summary>
    public string IP { get; }

    /// <summary>Destination port: the server's client port at registration.</summary>
    public int Port { get; }

    /// <summary>Tick counter when the server last received anything from this client.</summary>
    public int LastSeenTimeMS
    {
        get => Volatile.Read(ref _lastSeenTimeMS);
        set => Volatile.Write(ref _lastSeenTimeMS, value);
    }

    /// <summary>Tick counter when the server last sent this client a datagram.</summary>
    public int LastSentTimeMS
    {
        get => Volatile.Read(ref _lastSentTimeMS);
        set => Volatile.Write(ref _lastSentTimeMS, value);
    }

    /// <summary>
    /// Sends one datagram through the client's socket, made on first use. A failure closes the socket
    /// (the next send makes a new one); the datagram is lost and the client stays registered.
    /// </summary>
    internal void Send(ReadOnlySpan<byte> datagram)
    {
        try
        {
            _client ??= UdpSockets.Connected(_address, Port, SendTimeoutMs);
            _client.Send(datagram);
            LastSentTimeMS = _ticks.Now;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            UdpSockets.Close(ref _client);
        }
    }

    internal void SendHandShaking() => Send(Datagram.Handshake);

    internal void Close() => UdpSockets.Close(ref _client);
}
