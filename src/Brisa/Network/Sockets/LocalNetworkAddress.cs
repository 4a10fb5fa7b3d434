using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Brisa.Network.Sockets;

/// <summary>The device's own IPv4 address as the network manager reports it.</summary>
public static class LocalNetworkAddress
{
    private const string None = "0.0.0.0";

    /// <summary>Walks the platform's interfaces and their unicast addresses in the order it lists them.</summary>
    public static string Find()
    {
        var candidates = new List<(IPAddress, long?)>();
        try
        {
            foreach (var networkInterface in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in networkInterface.GetIPProperties().UnicastAddresses)
                {
                    candidates.Add((unicast.Address, ValidLifetime(unicast)));
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interfaces to read: the answer is "0.0.0.0".
        }
        return Choose(candidates);
    }

    /// <summary>
    /// The choice among addresses in platform order: IPv4, not link-local (169.254.0.0/16), neither
    /// "127.0.0.1" nor "0.0.0.0". An address whose valid lifetime is infinite is taken only while
    /// nothing is chosen yet; any other, and any whose lifetime the platform cannot tell, replaces the
    /// choice, so where lifetimes cannot be read the last qualifying address wins.
    /// </summary>
    public static string Choose(IEnumerable<(IPAddress Address, long? ValidLifetime)> candidates)
    {
        var choice = None;
        foreach (var (address, lifetime) in candidates)
        {
            if (address.AddressFamily != AddressFamily.InterNetwork || IsLinkLocal(address))
            {
                continue;
            }
            var text = address.ToString();
            if (text is NetworkAddresses.Loopback or None)
            {
                continue;
            }
            // An infinite lifetime is reported as 4294967295 or 4294967294 (integer half 2147483647).
            var infinite = lifetime is { } seconds && seconds / 2 == int.MaxValue;
            if (!infinite || choice == None)
            {
                choice = text;
            }
        }
        return choice;
    }

    internal static bool IsLinkLocal(IPAddress address)
    {
        Span<byte> bytes = stackalloc byte[4];
        return address.TryWriteBytes(bytes, out _) && bytes[0] == 169 && bytes[1] == 254;
    }

    /// <summary>Only Windows reports lifetimes; elsewhere the platform cannot tell.</summary>
    private static long? ValidLifetime(UnicastIPAddressInformation unicast) =>
        OperatingSystem.IsWindows() ? unicast.AddressValidLifetime : null;
}
