using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Brisa.Network.Sockets;

/// <summary>How the roles make and drop their UDP sockets (IPv4 only).</summary>
internal static class UdpSockets
{
    /// <summary>
    /// Receive buffer every listening socket asks for. The platform default (212,992 bytes here) holds
    /// only about 12 datagrams of 8 KB, so one 30-datagram sender pass overflows an observer that is
    /// busy for a frame; 1 MB holds about 126.
    /// </summary>
    public const int ReceiveBufferBytes = 1 << 20;

    /// <summary>Largest UDP payload over IPv4; a receive buffer of this size never truncates.</summary>
    public const int MaxDatagramBytes = 65_507;

    // The logs already told of a short receive buffer: one line per run, not one per socket.
    private static readonly ConditionalWeakTable<Log, object> s_toldShortBuffer = [];

    /// <summary>
    /// A socket bound to <paramref name="bind"/>:<paramref name="port"/> for receiving, with a receive
    /// buffer of <see cref="ReceiveBufferBytes"/>. The kernel may grant less (Linux caps it at
    /// <c>net.core.rmem_max</c>, 212,992 bytes on a stock kernel): the socket works with what it got,
    /// and <paramref name="log"/> hears of it once.
    /// </summary>
    public static Socket Listener(IPAddress bind, int port, bool reuseAddress, bool broadcast, int receiveTimeoutMs, Log? log = null) =>
        Listener(bind, port, reuseAddress, broadcast, receiveTimeoutMs, ReceiveBufferBytes, log);

    internal static Socket Listener(IPAddress bind, int port, bool reuseAddress, bool broadcast, int receiveTimeoutMs, int receiveBufferBytes, Log? log)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (reuseAddress)
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }
            socket.EnableBroadcast = broadcast;
            socket.ReceiveBufferSize = receiveBufferBytes;
            socket.ReceiveTimeout = receiveTimeoutMs;
            socket.Bind(new IPEndPoint(bind, port));
            // Linux doubles what it grants, for its own bookkeeping, and reports the doubled figure.
            var granted = OperatingSystem.IsLinux() ? socket.ReceiveBufferSize / 2 : socket.ReceiveBufferSize;
            if (granted < receiveBufferBytes && log is not null && s_toldShortBuffer.TryAdd(log, new object()))
            {
                log.Warning($"network: the system gave a UDP receive buffer of {granted} bytes, less than the {receiveBufferBytes} asked for, " +
                    "so a receiver that is busy for a frame can lose datagrams (raise net.core.rmem_max to allow more)");
            }
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A sending socket with broadcast permission; the platform picks its port (and its address, unless <paramref name="bind"/> names one).</summary>
    public static Socket Sender(IPAddress bind, int sendTimeoutMs)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.EnableBroadcast = true;
            socket.SendTimeout = sendTimeoutMs;
            if (!bind.Equals(IPAddress.Any))
            {
                socket.Bind(new IPEndPoint(bind, 0));
            }
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A socket connected to one peer, so each send needs no destination.</summary>
    public static Socket Connected(IPAddress address, int port, int sendTimeoutMs)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SendTimeout = sendTimeoutMs;
            socket.Connect(new IPEndPoint(address, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Takes the socket out of <paramref name="slot"/> and closes it; the failure, if closing fails.</summary>
    public static Exception? Close(ref Socket? slot)
    {
        var socket = Interlocked.Exchange(ref slot, null);
        try
        {
            socket?.Dispose();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    /// <summary>The serialised endpoint for sending with <c>SendTo(span, flags, SocketAddress)</c>, which allocates nothing per send.</summary>
    public static SocketAddress? Destination(string address, int port)
    {
        Span<byte> bytes = stackalloc byte[Datagram.AddressLength];
        return Datagram.TryParseAddress(address, bytes) && port is >= 0 and <= IPEndPoint.MaxPort
            ? new IPEndPoint(new IPAddress(bytes), port).Serialize()
            : null;
    }

    public static IPAddress BindAddress(string text) =>
        IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
}
