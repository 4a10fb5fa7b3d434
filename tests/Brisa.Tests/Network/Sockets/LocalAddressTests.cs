using System.Net;
using System.Net.NetworkInformation;
using Brisa.Network;
using Brisa.Network.Sockets;

namespace Brisa.Tests.Network.Sockets;

public sealed class LocalAddressTests
{
    public static TheoryData<string[], long?[], string> Cases => new()
    {
        { [], [], "0.0.0.0" },
        { ["127.0.0.1", "::1", "169.254.3.4", "0.0.0.0"], [null, null, null, null], "0.0.0.0" },
        // Lifetimes unknown (this platform): the last qualifying address wins.
        { ["192.168.1.5", "10.0.0.7"], [null, null], "10.0.0.7" },
        // An infinite lifetime is taken only while nothing is chosen; a finite one replaces it.
        { ["192.168.1.5", "10.0.0.7"], [4294967295, 4294967294], "192.168.1.5" },
        { ["192.168.1.5", "10.0.0.7"], [4294967295, 86400], "10.0.0.7" },
        { ["192.168.1.5", "10.0.0.7"], [86400, 4294967295], "192.168.1.5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_local_address_is_chosen_by_family_range_and_lifetime(string[] addresses, long?[] lifetimes, string expected) =>
        Assert.Equal(expected, LocalNetworkAddress.Choose(addresses.Select((a, i) => (IPAddress.Parse(a), lifetimes[i]))));

    [Fact]
    public void This_machine_reports_one_of_its_own_addresses_and_the_fallback_only_when_it_has_none()
    {
        // Each interface address on its own, through the rules the table above checks.
        var own = NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => LocalNetworkAddress.Choose([(u.Address, null)]))
            .Where(a => a != "0.0.0.0")
            .ToHashSet();
        var found = LocalNetworkAddress.Find();
        Assert.True(Datagram.TryParseAddress(found, stackalloc byte[4]));
        if (own.Count == 0)
        {
            Assert.Equal("0.0.0.0", found);
        }
        else
        {
            Assert.Contains(found, own);
        }
    }
}
