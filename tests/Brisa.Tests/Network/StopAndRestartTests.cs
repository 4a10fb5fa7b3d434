using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Server;

namespace Brisa.Tests.Network;

public sealed class StopAndRestartTests : ClientFixture
{
    [Fact]
    public void A_client_that_stops_while_connected_tells_the_server_which_drops_it_at_once()
    {
        var (server, client) = ConnectedPair();
        client.Manager.Enabled = false;
        Assert.Equal(["127.0.0.1"], client.Lost);
        Net.StepUntil(() => server.Disconnected.Count == 1, "the server to drop the client", server.World, client.World);
        Assert.Empty(server.Server.ConnectedIPs);
    }

    [Fact]
    public void The_servers_close_signal_shuts_the_client_down_without_a_lost_server_and_removes_its_role()
    {
        var (server, client) = ConnectedPair();
        server.Manager.Action_CloseClientConnection("127.0.0.1");
        Net.StepUntil(() => client.Manager.Client is null, "the client role to be removed", server.World, client.World);
        Assert.Empty(client.Lost);
        Assert.False(client.Manager.Initialised);
        Assert.False(client.Manager.ClientSettings.IsConnected);
        // The server learns of it only from the silence.
        Assert.Empty(server.Disconnected);
        server.Ticks.Advance(DravServer.ClientTimeoutMs);
        server.Step(2);
        Assert.Equal(["127.0.0.1"], server.Disconnected);
    }

    [Fact]
    public void A_close_signal_before_any_server_is_found_is_ignored()
    {
        using var fake = new Peer("127.0.0.1", ServerPort);
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        client.StartRoles();
        fake.SendTo(ClientPort, Datagram.CloseSignal);
        fake.SendTo(ClientPort, Datagram.HandshakeSignal);
        Net.StepUntil(() => client.Found.Count == 1, "the server to be found", client.World);
        Assert.False(client.Client.stop);
    }

    [Fact]
    public void The_servers_stop_empties_its_table_tells_the_manager_and_never_sends_what_was_queued()
    {
        using var fixture = new ServerFixture();
        var a = fixture.Join("127.0.0.2");
        fixture.Join("127.0.0.3");
        fixture.Node.Manager.SendToAll("queued before the stop");
        fixture.Server.StopAll();

        Assert.Equal(["127.0.0.2", "127.0.0.3"], fixture.Node.Disconnected);
        Assert.Empty(fixture.Server.ConnectedIPs);
        Assert.Equal(0, fixture.Server.QueuedPacketCount);
        Assert.False(fixture.Server.IsListening);
        fixture.Node.Step(3);

        // After a restart the welcome is the first datagram A gets and a marker the next: what was
        // queued before the stop was sent neither before the stop nor after the restart.
        fixture.Server.StartAll();
        fixture.Node.StartRoles();
        a.SendTo(fixture.ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], a.Expect());
        Net.StepUntil(() => fixture.Node.Connected.Count(c => c == "127.0.0.2") == 2, "A registered again", fixture.Node.World);
        fixture.Node.Manager.SendToAll("marker");
        fixture.Node.Step(2);
        Assert.Equal(Datagram.Text(DravSendType.All, "marker"), a.Expect());
    }

    [Fact]
    public void Re_enabling_within_3_s_of_the_scene_load_does_nothing_and_later_restarts_the_role()
    {
        using var node = new NetNode(DravNetworkType.Server, ServerPort, ClientPort);
        node.StartRoles();
        node.Manager.Enabled = false;
        node.Manager.Enabled = true;
        node.Step();
        Assert.True(node.Server.stop);
        Assert.Equal(0, node.World.FindComponent<DravServer>()!.RunningSequenceCount);

        node.World.RunFor(3);
        node.Manager.Enabled = false;
        node.Manager.Enabled = true;
        Assert.False(node.Server.stop);
        node.StartRoles();
        using var fixturePeer = new Peer("127.0.0.2", ClientPort);
        fixturePeer.SendTo(ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], fixturePeer.Expect());
    }

    [Fact]
    public void A_new_Init_replaces_the_role_and_the_new_role_can_use_the_same_ports()
    {
        var (_, client) = ConnectedPair();
        var first = client.Client;
        client.Manager.Init();
        Assert.True(first.IsDestroyed);
        Assert.Single(client.World.FindComponents<DravClient>());
        Assert.Equal(["127.0.0.1"], client.Lost);

        // The old listener is gone at once, so the new client binds the same port and finds the server again.
        client.StartRoles();
        client.Ticks.Advance(DravClient.HandshakeAfterMs + 1);
        Net.StepUntil(() => client.Found.Count == 2, "the new client to find the server", client.World, Nodes[0].World);
    }

    private List<NetNode> Nodes { get; } = [];

    private (NetNode Server, NetNode Client) ConnectedPair()
    {
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        Nodes.Add(server);
        server.StartRoles();
        client.StartRoles();
        client.Ticks.Advance(DravClient.HandshakeAfterMs + 1);
        Net.StepUntil(() => server.Connected.Count == 1 && client.Found.Count == 1, "the pair to connect", server.World, client.World);
        // The server counts its clients in the sender pass after the registration.
        server.Step(2);
        Assert.True(server.Server.IsConnected);
        return (server, client);
    }
}
