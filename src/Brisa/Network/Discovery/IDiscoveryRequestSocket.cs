using System.Net;

namespace Brisa.Network.Discovery;

/// <summary>
/// The socket of one discovery request as the search uses it: send the request, then wait for
/// answers. The search goes through this seam so that its timing can be followed on an injected
/// clock; <see cref="UdpDiscoveryRequestSocket"/> is the real one.
/// </summary>
internal interface IDiscoveryRequestSocket : IDisposable
{
    void Send(ReadOnlySpan<byte> request, IPEndPoint destination);

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> (at least 1) for one datagram and returns its length;
    /// a wait that ends without one throws a <see cref="System.Net.Sockets.SocketException"/> (timed out), as any other socket failure does.
    /// </summary>
    int Receive(Span<byte> buffer, int timeoutMs, out IPAddress source);
}
