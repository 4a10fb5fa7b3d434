using Brisa.Network;
using Brisa.Network.Client;

namespace Brisa.Tests.Network;

/// <summary>The sender threads and the asynchronous listener carry the same traffic as the per-frame senders.</summary>
public sealed class SenderModeTests : ClientFixture
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Data_flows_both_ways_in_every_mode(bool mainThreadSenders, bool asyncListener)
    {
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort, m =>
        {
            m.ServerSettings.UseMainThreadSender = mainThreadSenders;
            m.ServerSettings.UseAsyncListener = asyncListener;
        }));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m => m.ClientSettings.UseMainThreadSender = mainThreadSenders));
        server.StartRoles();
        client.StartRoles();
        client.Ticks.Advance(DravClient.HandshakeAfterMs + 1);
        Net.StepUntil(() => server.Connected.Count == 1 && client.Client.IsConnected, "the pair to connect", server.World, client.World);

        for (var i = 0; i < 100; i++)
        {
            server.Manager.SendToOthers([(byte)i, 1]);
        }
        client.Manager.SendToServer("up");
        Net.StepUntil(() => client.Bytes.Count == 100 && server.Texts.Count == 1, "data both ways", server.World, client.World);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), client.Bytes.Select(b => b[0]));
        Assert.Equal(["up"], server.Texts);
    }
}
