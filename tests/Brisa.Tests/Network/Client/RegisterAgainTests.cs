using Brisa.Network;
using Brisa.Network.Client;

namespace Brisa.Tests.Network.Client;

/// <summary>
/// A server that starts afresh (the trainee's scene loads) knows none of its clients, and takes
/// data from nobody it does not know: a client that goes on sending it requests is registered again
/// only because it handshakes again once the server has been silent, with its data.
/// </summary>
public sealed class RegisterAgainTests : ClientFixture
{
    [Fact]
    public void A_client_that_keeps_sending_is_registered_again_by_a_server_whose_scene_loaded()
    {
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m =>
        {
            m.ClientSettings.AutoNetworkDiscovery = false;
            m.ClientSettings.ServerIP = "127.0.0.1";
        }));
        server.StartRoles();
        client.StartRoles();
        Net.StepUntil(() => server.Connected.Count == 1 && client.Found.Count == 1, "the first registration", server.World, client.World);
        var role = client.Client;

        server.World.Scenes.LoadScene(0);
        server.StartRoles();
        Assert.Equal(["127.0.0.1"], server.Disconnected);
        // A request a frame, as an observer's cell sends them: the queue is never empty, so the idle
        // heartbeat never goes. Silent for a moment past the limit, the server hears a handshake anyway.
        client.Ticks.Advance(DravClient.RegisterAgainAfterMs + 1);
        Net.StepUntil(() =>
        {
            client.Manager.SendToServer([1, 2, 3]);
            return server.Connected.Count == 2;
        }, "the registration after the load", server.World, client.World);
        Assert.Same(role, client.Client);
        Assert.Empty(client.Lost);
        Net.StepUntil(() => server.Bytes.Count > 0, "the client's data to be taken again", server.World, client.World);
    }

    [Fact]
    public void Handshakes_go_with_the_data_once_a_second_only_while_the_server_is_silent()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        var heard = client.Ticks.Now;
        var handshakes = new List<int>();
        for (var ms = 100; ms <= 3400; ms += 100)
        {
            client.Ticks.Set(heard + ms);
            client.Manager.SendToServer([7, 7, 7]);
            client.Step();
            handshakes.AddRange(fakeServer.Drain().Where(d => d is [Datagram.HandshakeSignal]).Select(_ => ms));
            if (ms == 2500)
            {
                // The server is heard again: no more handshakes.
                fakeServer.SendTo(ClientPort, Datagram.HandshakeSignal);
                Net.StepUntil(() => client.Client.LastReceivedTimeMS == heard + 2500, "the server's heartbeat", client.World);
            }
        }
        Assert.Equal([DravClient.RegisterAgainAfterMs, DravClient.RegisterAgainAfterMs + DravClient.RegisterAgainEveryMs], handshakes);
    }
}
