using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Server;
using Brisa.Network.Sockets;

namespace Brisa.Tests.Network;

/// <summary>
/// Forged one-byte signals from another port of a peer's own address, and forged announcements,
/// against the roles; and the same signals from a peer that follows the protocol. Absence is shown by
/// waiting until the role has counted the forged close it ignored, then stepping its pump.
/// </summary>
public sealed class HostilePeerTests : ClientFixture
{
    private const byte H = Datagram.HandshakeSignal;
    private const byte C = Datagram.CloseSignal;

    public static TheoryData<byte[], int, bool> ForgedToClient => new()
    {
        // signals from another port of the server's address, ms the real server was quiet before, closed?
        { [C], 0, false },
        { [H, H, C], 0, false },
        { [H, H, C], DravClient.ServerEndpointMoveAfterMs, true },
    };

    [Theory]
    [MemberData(nameof(ForgedToClient))]
    public void The_client_takes_a_close_only_from_the_servers_current_endpoint(byte[] signals, int quietMs, bool closed)
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        var forger = Own(new Peer("127.0.0.1", 0));
        client.Ticks.Advance(quietMs);
        foreach (var signal in signals)
        {
            forger.SendTo(ClientPort, signal);
        }
        if (closed)
        {
            Net.StepUntil(() => client.Manager.Client is null, "the client to close", client.World);
            return;
        }
        Net.StepUntil(() => client.Client.IgnoredCloseSignals == 1, "the forged close to be ignored", client.World);
        client.Step(2);
        Assert.False(client.Client.stop);

        // The server's own close still shuts the client down.
        fakeServer.SendTo(ClientPort, C);
        Net.StepUntil(() => client.Manager.Client is null, "the server's close", client.World);
        Assert.Empty(client.Lost);
    }

    public static TheoryData<byte[], int, bool> ForgedToServer => new()
    {
        // datagrams from another port of the client's address, ms the client was quiet before, removed?
        { [C], 0, false },
        { [H, C], 0, false },
        { [H, C], ConnectedClient.EndpointMoveAfterMs - 1, false },
        { [H, C], ConnectedClient.EndpointMoveAfterMs, true },
    };

    [Theory]
    [MemberData(nameof(ForgedToServer))]
    public void The_server_takes_a_close_only_from_the_clients_current_endpoint(byte[] datagrams, int quietMs, bool removed)
    {
        using var fixture = new ServerFixture();
        var client = fixture.Join("127.0.0.2");
        using var otherPort = new Peer("127.0.0.2", 0);
        fixture.Node.Ticks.Advance(quietMs);
        foreach (var datagram in datagrams)
        {
            otherPort.SendTo(fixture.ServerPort, datagram);
        }
        if (removed)
        {
            Net.StepUntil(() => fixture.Node.Disconnected.Count == 1, "the client to be removed", fixture.Node.World);
            return;
        }
        Net.StepUntil(() => fixture.Server.IgnoredCloseSignals == 1, "the forged close to be ignored", fixture.Node.World);
        fixture.Node.Step(2);
        Assert.Equal(["127.0.0.2"], fixture.Server.ConnectedIPs);
        Assert.Empty(fixture.Node.Disconnected);

        client.SendTo(fixture.ServerPort, C);
        Net.StepUntil(() => fixture.Node.Disconnected.Count == 1, "the client's own close", fixture.Node.World);
        Assert.Empty(fixture.Server.ConnectedIPs);
    }

    [Fact]
    public void A_client_on_every_address_takes_nothing_the_server_sends_to_another_loopback_address()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Copies a trainee sends to clients registered under other loopback addresses (observers bound
        // to addresses of their own, or spoofed handshakes) reach a socket on every address too.
        var (client, fakeServer) = ConnectedToFakeServer();
        fakeServer.SendTo("127.0.0.9", ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "for 127.0.0.9"u8));
        fakeServer.SendTo("127.1.2.3", ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "for 127.1.2.3"u8));
        fakeServer.SendTo("127.255.255.255", ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "broadcast"u8));
        fakeServer.SendTo("127.0.0.1", ClientPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "ours"u8));
        Net.StepUntil(() => client.Texts.Contains("ours"), "the datagram sent to the client", client.World);
        Assert.Equal(["broadcast", "ours"], client.Texts);
    }

    [Fact]
    public void A_forged_announcement_is_forgotten_and_the_real_server_is_found_and_kept()
    {
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        client.StartRoles();
        var forger = Own(new Peer("127.0.0.40", 0));
        forger.SendTo(ClientPort, H);
        Net.StepUntil(() => client.Found.Count == 1, "the forged announcement", client.World);
        Assert.Equal("127.0.0.40", client.Client.ServerIP);

        client.Ticks.Advance(DravClient.UnansweredServerForgetMs - 1);
        client.Step();
        Assert.True(client.Client.FoundServer);
        client.Ticks.Advance(1);
        client.Step();
        Assert.False(client.Client.FoundServer);
        Assert.Equal(1, client.Client.ForgottenServers);
        Assert.Equal(["127.0.0.40"], client.Lost);

        // A real server answers the handshake its announcement brings, so it is never forgotten.
        var server = Own(new NetNode(DravNetworkType.Server, ServerPort, ClientPort));
        server.StartRoles();
        server.Ticks.Advance(DravServer.AnnouncementIntervalMs + 1);
        Net.StepUntil(() => client.Found.Count == 2 && client.Client.PreferredServerIP == "127.0.0.1", "the real server to answer", server.World, client.World);
        client.Ticks.Advance(DravClient.UnansweredServerForgetMs);
        client.Step(2);
        Assert.True(client.Client.FoundServer);
        Assert.Equal((1, "127.0.0.1"), (client.Client.ForgottenServers, client.Client.ServerIP));
    }

    [Fact]
    public void A_searching_client_prefers_the_server_it_watched_and_takes_another_once_that_one_stays_quiet()
    {
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort));
        client.Client.PreferredServerIP = "127.0.0.7";
        client.StartRoles();
        var other = Own(new Peer("127.0.0.8", 0));
        var watched = Own(new Peer("127.0.0.7", 0));
        other.SendTo(ClientPort, H);
        watched.SendTo(ClientPort, H);
        Net.StepUntil(() => client.Found.Count == 1, "the watched server", client.World);
        Assert.Equal("127.0.0.7", client.Client.ServerIP);

        client.Client.StopAll();
        client.Client.StartAll();
        client.StartRoles();
        client.Ticks.Advance(DravClient.UnansweredServerForgetMs);
        other.SendTo(ClientPort, H);
        Net.StepUntil(() => client.Found.Count == 2, "the other server", client.World);
        Assert.Equal("127.0.0.8", client.Client.ServerIP);
    }

    [Fact]
    public void The_client_table_is_bounded_and_new_registrations_are_rate_limited()
    {
        using var fixture = new ServerFixture(m => (m.ServerSettings.MaxClients, m.ServerSettings.MaxRegistrationsPerSecond) = (3, 2));
        fixture.Join("127.0.0.2");
        fixture.Join("127.0.0.3");
        var late = fixture.Stranger("127.0.0.4");
        late.SendTo(fixture.ServerPort, H);
        Net.StepUntil(() => fixture.Server.RefusedRegistrations == 1, "a third registration in the same second to be refused", fixture.Node.World);
        Assert.Null(late.Receive(0));

        fixture.Node.Ticks.Advance(1000);
        late.SendTo(fixture.ServerPort, H);
        Assert.Equal([H], late.Expect());
        var full = fixture.Stranger("127.0.0.5");
        full.SendTo(fixture.ServerPort, H);
        Net.StepUntil(() => fixture.Server.RefusedRegistrations == 2, "a fourth client to be refused", fixture.Node.World);
        Assert.Equal(["127.0.0.2", "127.0.0.3", "127.0.0.4"], fixture.Server.ConnectedIPs);
        Assert.Null(full.Receive(0));
    }

    [Fact]
    public void Connection_lines_are_written_ten_a_second_and_the_next_one_counts_those_left_out()
    {
        using var fixture = new ServerFixture();
        var manager = fixture.Node.Manager;
        var before = fixture.Node.World.Log.Entries.Count;
        for (var i = 0; i < 25; i++)
        {
            manager.OnClientConnected($"10.0.0.{i}");
        }
        fixture.Node.Ticks.Advance(1000);
        manager.OnClientConnected("10.0.1.1");

        var lines = fixture.Node.World.Log.Entries.Skip(before).Select(e => e.Message).Where(m => m.StartsWith("OnClientConnected", StringComparison.Ordinal)).ToList();
        Assert.Equal(DravNetworkManager.NotesPerSecond + 1, lines.Count);
        Assert.Equal("OnClientConnected: 10.0.1.1 (15 more before it not written)", lines[^1]);
        Assert.Equal(DravNetworkManager.NotesPerSecond + 1, fixture.Node.Trace.Of("net").Count(e => e.Text("event") == "client-connected"));
    }

    [Fact]
    public void A_listener_drops_datagrams_from_sources_its_filter_refuses_before_anything_else()
    {
        using var fixture = new ServerFixture(m => m.ServerSettings.Sources = SourceFilter.Where("all but .3", (_, _, _, d) => d != 3));
        var refused = fixture.Stranger("127.0.0.3");
        refused.SendTo(fixture.ServerPort, H);
        Net.StepUntil(() => fixture.Server.RefusedSources == 1, "the datagram to be refused", fixture.Node.World);
        fixture.Join("127.0.0.2");
        Assert.Equal(["127.0.0.2"], fixture.Server.ConnectedIPs);
        Assert.Null(refused.Receive(0));
    }

    public static TheoryData<string, bool> Sources => new()
    {
        { "127.0.0.1", true },
        { "127.255.255.254", true },
        { "::1", true },
        { "::ffff:127.0.0.9", true },
        { "10.0.0.1", false },
        { "192.168.1.20", false },
        { "128.0.0.1", false },
        { "0.0.0.0", false },
        { "::ffff:192.0.2.2", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Loopback_only_takes_127_slash_8_in_every_form_the_receivers_see(string address, bool admitted)
    {
        var ip = IPAddress.Parse(address);
        Assert.Equal(admitted, SourceFilter.LoopbackOnly.Admits(ip));
        Assert.Equal(admitted, SourceFilter.LoopbackOnly.Admits(new IPEndPoint(ip, 9)));
        Assert.Equal(admitted, SourceFilter.LoopbackOnly.Admits(new IPEndPoint(ip, 9).Serialize()));
        Assert.True(SourceFilter.Any.Admits(new IPEndPoint(ip, 9).Serialize()));
    }
}
