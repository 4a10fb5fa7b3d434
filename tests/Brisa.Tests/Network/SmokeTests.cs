using Brisa.Network;

namespace Brisa.Tests.Network;

public sealed class SmokeTests
{
    [Fact]
    public void A_client_finds_a_server_and_registers()
    {
        var serverPort = TestPorts.Next();
        var clientPort = TestPorts.Next();
        using var server = new NetNode(DravNetworkType.Server, serverPort, clientPort);
        using var client = new NetNode(DravNetworkType.Client, serverPort, clientPort);
        server.StartRoles();
        client.StartRoles();
        client.Ticks.Advance(2001);
        Net.StepUntil(() => server.Connected.Count == 1 && client.Found.Count == 1, "registration", server.World, client.World);
        Assert.Equal("127.0.0.1", server.Connected[0]);
        Assert.Equal("127.0.0.1", client.Found[0]);
    }
}
