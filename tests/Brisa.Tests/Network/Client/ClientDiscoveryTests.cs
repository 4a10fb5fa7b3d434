using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Server;

namespace Brisa.Tests.Network.Client;

public sealed class ClientDiscoveryTests : ClientFixture
{
    [Fact]
    public void A_searching_client_finds_the_server_by_its_announcement()
    {
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        server.StartRoles();
        client.StartRoles();

        // Only the server's clock moves: the client never sends a search of its own.
        server.Ticks.Advance(DravServer.AnnouncementIntervalMs + 1);
        Net.StepUntil(() => client.Found.Count == 1 && server.Connected.Count == 1, "the announcement", server.World, client.World);
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
        Assert.Equal(["127.0.0.1"], client.Found);
        client.Step();
        Assert.True(client.Manager.ClientSettings.IsConnected);
        var found = Assert.Single(client.Trace.Of("net"));
        Assert.Equal(("server-found", "127.0.0.1"), (found.Text("event"), found.Text("address")));
    }

    [Fact]
    public void A_searching_client_finds_the_server_by_its_own_broadcast_handshake_and_the_welcome()
    {
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        server.StartRoles();
        client.StartRoles();

        client.Ticks.Advance(DravClient.HandshakeAfterMs + 1);
        Net.StepUntil(() => client.Found.Count == 1 && server.Connected.Count == 1, "the welcome", server.World, client.World);
        Assert.Equal(["127.0.0.1"], server.Connected);
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
    }

    [Fact]
    public void With_discovery_off_the_first_datagram_from_the_configured_address_completes_the_search()
    {
        var fakeServer = Own(new Peer("127.0.0.1", ServerPort));
        var other = Own(new Peer("127.0.0.5", 0));
        var client = Own(NewClient(m => { m.ClientSettings.AutoNetworkDiscovery = false; m.ClientSettings.ServerIP = "127.0.0.1"; }));
        client.StartRoles();

        // Searching, the client knocks at the configured address at once, then every second.
        Assert.Equal([Datagram.HandshakeSignal], fakeServer.Expect());
        client.Ticks.Advance(DravClient.RegisterAgainEveryMs - 1);
        client.Step();
        Assert.Null(fakeServer.Receive(50));
        client.Ticks.Advance(1);
        client.Step();
        Assert.Equal([Datagram.HandshakeSignal], fakeServer.Expect());

        // Another sender's datagram completes nothing; the server's, even one byte long, does.
        other.SendTo(ClientPort, Datagram.HandshakeSignal);
        fakeServer.SendTo(ClientPort, 0x42);
        Net.StepUntil(() => client.Found.Count == 1, "the search to complete", client.World);
        Assert.Equal([Datagram.HandshakeSignal], fakeServer.Expect());
        Assert.Equal([0x42], Assert.Single(client.Raw));
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
    }

    [Fact]
    public void A_silent_server_is_lost_after_3000_ms_and_found_again_by_its_next_datagram()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        var heard = client.Ticks.Now;
        client.Ticks.Set(heard + 2999);
        client.Step();
        Assert.Empty(client.Lost);
        client.Ticks.Set(heard + 3000);
        client.Step();
        Assert.Equal(["127.0.0.1"], client.Lost);
        Assert.False(client.Client.IsConnected);

        fakeServer.SendTo(ClientPort, Datagram.HandshakeSignal);
        Net.StepUntil(() => client.Found.Count == 2, "the server to be found again", client.World);
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
    }

    [Fact]
    public void Any_datagram_keeps_the_server_reachable_but_only_the_servers_own_are_data_or_close()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        var other = Own(new Peer("127.0.0.5", 0));
        var heard = client.Ticks.Now;
        client.Ticks.Set(heard + 2500);
        other.SendTo(ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "forged"u8));
        other.SendTo(ClientPort, Datagram.CloseSignal);
        fakeServer.SendTo(ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "real"u8));
        Net.StepUntil(() => client.Texts.Count == 1, "the server's data", client.World);

        client.Ticks.Set(heard + 3100);
        client.Step(2);
        Assert.Equal(["real"], client.Texts);
        Assert.Empty(client.Lost);
        Assert.False(client.Client.stop);
    }

    [Fact]
    public void Received_payloads_reach_their_events_by_data_kind_and_kind_3_only_the_raw_event()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        byte[][] datagrams =
        [
            Datagram.Data(DatagramKind.Bytes, DravSendType.Others, [1, 2]),
            Datagram.Data(DatagramKind.Text, DravSendType.TargetIP, "hi"u8),
            Datagram.Data((DatagramKind)3, DravSendType.All, [9]),
            [0x42, 0x43],
        ];
        foreach (var datagram in datagrams)
        {
            fakeServer.SendTo(ClientPort, datagram);
        }
        Net.StepUntil(() => client.Raw.Count == 3, "three datagrams", client.World);
        Assert.Equal([1, 2], Assert.Single(client.Bytes));
        Assert.Equal(["hi"], client.Texts);
        // The two-byte datagram is only a sign of life: it reaches no event at all.
        Assert.Equal(datagrams[..3], client.Raw);
    }

    [Fact]
    public void No_datagram_from_any_sender_stops_the_client_receiver()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        var other = Own(new Peer("127.0.0.5", 0));
        var random = new Random(11);
        for (var i = 0; i < 300; i++)
        {
            var datagram = new byte[random.Next(0, 2000)];
            random.NextBytes(datagram);
            if (datagram.Length == 1 && datagram[0] == Datagram.CloseSignal)
            {
                datagram[0] = 0;
            }
            (i % 2 == 0 ? fakeServer : other).SendTo(ClientPort, datagram);
        }
        fakeServer.SendTo(ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "still here"u8));
        Net.StepUntil(() => client.Texts.Contains("still here"), "data after the noise", client.World);
        Assert.Empty(client.World.Log.Errors);
    }

    private NetNode NewClient(Action<DravNetworkManager> configure) =>
        new(DravNetworkType.Client, ServerPort, ClientPort, configure);
}
