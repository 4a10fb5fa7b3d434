using System.Net;
using System.Net.Sockets;
using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network.Server;

/// <summary>
/// A client registered with a <see cref="DravServer"/>: its address, the port it listens on, when it
/// was last heard and last sent to, the endpoint its datagrams come from, and its own connected
/// sending socket. The receiver (the welcome) and the sender both send through it, outside the
/// server's table lock, so the socket has a lock of its own.
/// </summary>
public sealed class ConnectedClient
{
    /// <summary>Send timeout of a client's socket, in milliseconds.</summary>
    public const int SendTimeoutMs = 500;

    /// <summary>
    /// The client's endpoint moves to a new source port only once its current one has been silent this
    /// long while the new one sends: a client that remade its socket is followed, while datagrams
    /// forged from another port of the same address move nothing as long as the client is alive.
    /// </summary>
    public const int EndpointMoveAfterMs = 2500;

    private readonly IPAddress _address;
    private readonly TickCounter _ticks;
    // Taken for every datagram sent: a Lock costs less per entry than a monitor, and never inflates.
    private readonly Lock _socketLock = new();
    private int _lastSeenTimeMS;
    private int _lastSentTimeMS;
    private int _sourcePort;
    private int _lastHeardOnSourcePortMS;
    private Socket? _client;
    private byte[]? _sealed;

    internal ConnectedClient(string ip, int port, TickCounter ticks)
    {
        IP = ip;
        Port = port;
        _address = IPAddress.Parse(ip);
        _ticks = ticks;
    }

    /// <summary>In paired mode, the keys every datagram to this client is sealed with.</summary>
    internal SealedLink? Link { get; init; }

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

    /// <summary>The source port of the client's handshakes and data: the only port a close signal is taken from.</summary>
    public int SourcePort => Volatile.Read(ref _sourcePort);

    /// <summary>Notes a datagram other than a close from <paramref name="port"/>: any keeps the client alive; the endpoint moves as <see cref="EndpointMoveAfterMs"/> says.</summary>
    internal void Heard(int port, int now)
    {
        LastSeenTimeMS = now;
        if (port != SourcePort && TickCounter.Elapsed(now, Volatile.Read(ref _lastHeardOnSourcePortMS)) < EndpointMoveAfterMs)
        {
            return;
        }
        Volatile.Write(ref _sourcePort, port);
        Volatile.Write(ref _lastHeardOnSourcePortMS, now);
    }

    /// <summary>
    /// Sends one datagram through the client's socket, made on first use. A failure closes the socket
    /// (the next send makes a new one); the datagram is lost and the client stays registered.
    /// </summary>
    internal void Send(ReadOnlySpan<byte> datagram)
    {
        lock (_socketLock)
        {
            try
            {
                _client ??= UdpSockets.Connected(_address, Port, SendTimeoutMs);
                if (Link is { } link)
                {
                    var sealedBytes = _sealed ??= GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes + SealedLink.Overhead);
                    datagram = sealedBytes.AsSpan(0, link.Seal(datagram, sealedBytes));
                }
                _client.Send(datagram);
                LastSentTimeMS = _ticks.Now;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
            {
                UdpSockets.Close(ref _client);
            }
        }
    }

    internal void SendHandShaking() => Send(Datagram.Handshake);

    internal void Close()
    {
        lock (_socketLock)
        {
            UdpSockets.Close(ref _client);
        }
    }

    /// <summary>A client of no server, sending to <paramref name="ip"/>:<paramref name="port"/>, for measurements.</summary>
    internal static ConnectedClient ForBench(string ip, int port, SealedLink? link) => new(ip, port, TickCounter.Platform) { Link = link };

    /// <summary>A new entry for a client whose handshake came from <paramref name="sourcePort"/>.</summary>
    internal static ConnectedClient Registered(string ip, int port, int sourcePort, TickCounter ticks, SealedLink? link = null)
    {
        var client = new ConnectedClient(ip, port, ticks) { Link = link };
        var now = ticks.Now;
        client.LastSeenTimeMS = now;
        client._sourcePort = sourcePort;
        client._lastHeardOnSourcePortMS = now;
        return client;
    }
}
