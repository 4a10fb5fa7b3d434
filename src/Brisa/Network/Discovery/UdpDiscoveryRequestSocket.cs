using System.Net;
using System.Net.Sockets;

namespace Brisa.Network.Discovery;

/// <summary>An unbound UDP socket with broadcast permission for one discovery request (the platform picks its port).</summary>
internal sealed class UdpDiscoveryRequestSocket : IDiscoveryRequestSocket
{
    private readonly Socket _socket;
    private readonly SocketAddress _source = new(AddressFamily.InterNetwork);

    private UdpDiscoveryRequestSocket(int sendTimeoutMs, int receiveTimeoutMs)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _socket.SendTimeout = sendTimeoutMs;
            _socket.ReceiveTimeout = receiveTimeoutMs;
            _socket.EnableBroadcast = true;
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
    }

    public static IDiscoveryRequestSocket Open() =>
        new UdpDiscoveryRequestSocket(NetworkDiscovery.SendTimeoutMs, NetworkDiscovery.AnswerWaitMs);

    public void Send(ReadOnlySpan<byte> request, IPEndPoint destination) => _socket.SendTo(request, SocketFlags.None, destination);

    public int Receive(Span<byte> buffer, int timeoutMs, out IPAddress source)
    {
        // A timeout of 0 would mean "wait for ever".
        _socket.ReceiveTimeout = Math.Max(1, timeoutMs);
        var received = _socket.ReceiveFrom(buffer, SocketFlags.None, _source);
        source = ((IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(_source)).Address;
        return received;
    }

    public void Dispose() => _socket.Dispose();
}
