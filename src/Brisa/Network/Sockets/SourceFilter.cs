using System.Net;
using System.Net.Sockets;
using FireDrill.Engine;

namespace Brisa.Network.Sockets;

/// <summary>
/// Whose datagrams (or connections) a listener takes at all. A run that stays on this machine takes
/// only loopback sources (127.0.0.0/8): its listeners still bind every address, so they hear the
/// loopback broadcasts that discovery uses, but nothing from another device can register with them
/// or feed them. Every listener asks before doing anything else with what arrived.
/// </summary>
public sealed class SourceFilter
{
    // In a serialised IPv4 endpoint (sockaddr_in) the address is bytes 4 to 7.
    private const int AddressOffset = 4;
    private const byte LoopbackNetwork = 127;

    private readonly Func<byte, byte, byte, byte, bool>? _admits;

    private SourceFilter(string name, Func<byte, byte, byte, byte, bool>? admits)
    {
        Name = name;
        _admits = admits;
    }

    /// <summary>Takes every source.</summary>
    public static SourceFilter Any { get; } = new("any source", null);

    /// <summary>Takes sources in 127.0.0.0/8 only.</summary>
    public static SourceFilter LoopbackOnly { get; } = new("loopback sources only", static (a, _, _, _) => a == LoopbackNetwork);

    public string Name { get; }

    /// <summary>The filter of a world: loopback sources only when its host keeps the run to this machine (<see cref="NetworkOverrides.LoopbackOnly"/>).</summary>
    public static SourceFilter Of(World world) => For(NetworkOverrides.Of(world).LoopbackOnly);

    /// <summary>Loopback sources only, or every source: for a component's own "loopback only" switch.</summary>
    public static SourceFilter For(bool loopbackOnly) => loopbackOnly ? LoopbackOnly : Any;

    /// <summary>A filter that takes IPv4 sources for which <paramref name="admits"/> holds (its four bytes, in order).</summary>
    internal static SourceFilter Where(string name, Func<byte, byte, byte, byte, bool> admits) => new(name, admits);

    /// <summary>The source of a datagram as a receive reports it (<c>ReceiveFrom(span, flags, SocketAddress)</c>).</summary>
    public bool Admits(SocketAddress source)
    {
        if (_admits is null)
        {
            return true;
        }
        if (source.Family != AddressFamily.InterNetwork || source.Size < AddressOffset + Datagram.AddressLength)
        {
            return source.Family == AddressFamily.InterNetworkV6
                && Admits(((IPEndPoint)new IPEndPoint(IPAddress.IPv6Any, 0).Create(source)).Address);
        }
        var bytes = source.Buffer.Span;
        return _admits(bytes[AddressOffset], bytes[AddressOffset + 1], bytes[AddressOffset + 2], bytes[AddressOffset + 3]);
    }

    public bool Admits(IPAddress address)
    {
        if (_admits is null)
        {
            return true;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            // Our listeners are IPv4; one that takes IPv6 treats ::1 as this machine too.
            return ReferenceEquals(this, LoopbackOnly) && IPAddress.IsLoopback(address);
        }
        Span<byte> bytes = stackalloc byte[Datagram.AddressLength];
        address.TryWriteBytes(bytes, out _);
        return _admits(bytes[0], bytes[1], bytes[2], bytes[3]);
    }

    /// <summary>A source named as dotted text, as some receivers report it; text that is no address is refused unless every source is taken.</summary>
    public bool Admits(string source) =>
        _admits is null || (IPAddress.TryParse(source, out var address) && Admits(address));

    /// <summary>The remote end of a connection or a received datagram; an endpoint that is not IP is refused unless every source is taken.</summary>
    public bool Admits(EndPoint? endpoint) =>
        _admits is null || (endpoint is IPEndPoint ip && Admits(ip.Address));

    public override string ToString() => Name;
}
