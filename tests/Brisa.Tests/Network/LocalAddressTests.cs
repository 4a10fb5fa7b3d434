using System.Net;
using Brisa.Network;

namespace Brisa.Tests.Network;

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
    public void This_machine_reports_a_dotted_address() =>
        Assert.True(Datagram.TryParseAddress(LocalNetworkAddress.Find(), stackalloc byte[4]));
}
