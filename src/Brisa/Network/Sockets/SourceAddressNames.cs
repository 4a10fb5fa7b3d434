using System.Net;
using System.Net.Sockets;

namespace Brisa.Network.Sockets;

/// <summary>
/// Dotted text of the source addresses a receiver hears, kept so that a steady stream from the same
/// few peers allocates no string per datagram. Used by one receiver thread only.
/// </summary>
internal sealed class SourceAddressNames
{
    /// <summary>Distinct sources remembered before the cache starts over; a flood of forged sources cannot grow it.</summary>
    private const int Capacity = 256;

    // In a serialised IPv4 endpoint (sockaddr_in) the address is bytes 4 to 7.
    private const int AddressOffset = 4;

    private readonly Dictionary<uint, string> _names = [];

    /// <summary>The source port of a serialised IPv4 or IPv6 endpoint (bytes 2 and 3, network order).</summary>
    public static int PortOf(SocketAddress source) =>
        source.Size >= 4 ? (source.Buffer.Span[2] << 8) | source.Buffer.Span[3] : 0;

    public string NameOf(SocketAddress source)
    {
        if (source.Family != AddressFamily.InterNetwork || source.Size < AddressOffset + Datagram.AddressLength)
        {
            return ((IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(source)).Address.ToString();
        }
        var bytes = source.Buffer.Span.Slice(AddressOffset, Datagram.AddressLength);
        var key = BitConverter.ToUInt32(bytes);
        if (!_names.TryGetValue(key, out var name))
        {
            if (_names.Count >= Capacity)
            {
                _names.Clear();
            }
            name = Datagram.FormatAddress(bytes);
            _names[key] = name;
        }
        return name;
    }
}
