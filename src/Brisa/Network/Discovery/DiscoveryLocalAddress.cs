using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Brisa.Network.Sockets;

namespace Brisa.Network.Discovery;

/// <summary>
/// The device's IPv4 address as the discovery component reports it. Unlike the network manager's
/// choice, the loopback address counts, and within one interface the first address of finite or
/// unknown lifetime ends that interface's scan.
/// </summary>
public static class DiscoveryLocalAddress
{
    private const string None = "0.0.0.0";

    public static string Find()
    {
        var interfaces = new List<List<(IPAddress, long?)>>();
        try
        {
            foreach (var networkInterface in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = new List<(IPAddress, long?)>();
                foreach (var unicast in networkInterface.GetIPProperties().UnicastAddresses)
                {
                    addresses.Add((unicast.Address, OperatingSystem.IsWindows() ? unicast.AddressValidLifetime : null));
                }
                interfaces.Add(addresses);
            }
        }
        catch (NetworkInformationException)
        {
            // No interfaces to read: the answer is "0.0.0.0".
        }
        return Choose(interfaces);
    }

    /// <summary>
    /// The choice over interfaces in platform order, each a list of its unicast addresses in order
    /// with their valid lifetimes in seconds (null where the platform cannot tell).
    /// </summary>
    public static string Choose(IEnumerable<IEnumerable<(IPAddress Address, long? ValidLifetime)>> interfaces)
    {
        var choice = None;
        foreach (var addresses in interfaces)
        {
            foreach (var (address, lifetime) in addresses)
            {
                if (address.AddressFamily != AddressFamily.InterNetwork || LocalNetworkAddress.IsLinkLocal(address))
                {
                    continue;
                }
                // An infinite lifetime is reported as 4294967295 or 4294967294 (integer half 2147483647).
                if (lifetime is { } seconds && seconds / 2 == int.MaxValue)
                {
                    if (choice == None)
                    {
                        choice = address.ToString();
                    }
                    continue;
                }
                choice = address.ToString();
                break;
            }
        }
        return choice;
    }
}
