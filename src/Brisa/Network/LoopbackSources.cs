using System.Net;

namespace Brisa.Network;

/// <summary>
/// Which senders a receiver may listen to. A run that keeps to this machine (no LAN mode) takes
/// datagrams and connections only from loopback addresses (127.0.0.0/8), so nothing from the
/// local network can feed or steer it even though its sockets are bound to every address.
/// </summary>
public static class LoopbackSources
{
    /// <summary>True when <paramref name="source"/> may be heard: always, unless <paramref name="loopbackOnly"/> limits it to 127.0.0.0/8.</summary>
    public static bool Accepts(bool loopbackOnly, IPAddress source) => !loopbackOnly || IPAddress.IsLoopback(source);

    /// <summary>The same for a dotted address text, as the receivers name their sources.</summary>
    public static bool Accepts(bool loopbackOnly, string source) =>
        !loopbackOnly || (IPAddress.TryParse(source, out var address) && IPAddress.IsLoopback(address));
}
