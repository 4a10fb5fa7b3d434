using Brisa.Network;

namespace Brisa.Tests.Network.Server;

public sealed class ServerRegistrationTests : ServerFixture
{
    [Fact]
    public void A_handshake_registers_the_sender_with_a_welcome_and_one_connected_event()
    {
        var a = Join("127.0.0.2");
        Assert.Equal(["127.0.0.2"], Server.ConnectedIPs);
        Assert.Equal(ClientPort, Server.ConnectedClients[0].Port);

        // A second handshake only refreshes the client: the next datagram it gets is the relayed
        // marker, not a second welcome, and nobody hears of a second connection.
        a.SendTo(ServerPort, Datagram.HandshakeSignal);
        a.SendTo(ServerPort, Datagram.Data(DatagramKind.Text, DravSendType.All, "marker"u8));
        StepUntilRaw(1);
        Node.Step(2);
        Assert.Equal(Datagram.Data(DatagramKind.Text, DravSendType.All, "marker"u8), a.Expect());
        Assert.Equal(["127.0.0.2"], Node.Connected);
        Assert.Equal(["127.0.0.2"], Server.ConnectedIPs);
    }

    [Fact]
    public void A_client_heard_2999_ms_ago_stays_and_at_3000_ms_it_is_dropped_and_reported_a_frame_later()
    {
        var start = Node.Ticks.Now;
        Join("127.0.0.2");
        Node.Ticks.Set(start + 2999);
        Node.Step(2);
        Assert.True(Server.IsRegistered("127.0.0.2"));

        Node.Ticks.Set(start + 3000);
        Node.Step();
        Assert.False(Server.IsRegistered("127.0.0.2"));
        Assert.Empty(Node.Disconnected);
        Node.Step();
        Assert.Equal(["127.0.0.2"], Node.Disconnected);
    }

    [Fact]
    public void With_nothing_queued_a_client_gets_a_heartbeat_once_more_than_1000_ms_passed_since_the_last_send()
    {
        var start = Node.Ticks.Now;
        var a = Join("127.0.0.2");
        Node.Ticks.Set(start + 1000);
        Node.Step();
        // Nothing at 1000 ms: the first datagram to arrive is the data sent after that frame.
        Node.Manager.SendToAll("marker");
        Node.Step();
        Assert.Equal(Datagram.Text(DravSendType.All, "marker"), a.Expect());

        Node.Ticks.Set(start + 2000);
        Node.Step();
        Node.Ticks.Set(start + 2001);
        Node.Step();
        Assert.Equal([Datagram.HandshakeSignal], a.Expect());
    }

    [Fact]
    public void Across_the_counter_wrap_a_client_is_kept_heartbeaten_and_dropped_3000_ms_after_it_was_heard()
    {
        Node.Ticks.Set(2147483000);
        var a = Join("127.0.0.2");
        Node.Ticks.Set(-2147483000);
        Node.Step();
        Assert.True(Server.IsRegistered("127.0.0.2"));
        Assert.Equal([Datagram.HandshakeSignal], a.Expect());

        // 1295 ms plus 1704 is 2999: still there; one more millisecond and it is gone.
        Node.Ticks.Set(-2147483000 + 1704);
        Node.Step();
        Assert.True(Server.IsRegistered("127.0.0.2"));
        Node.Ticks.Set(-2147483000 + 1705);
        Node.Step();
        Assert.False(Server.IsRegistered("127.0.0.2"));
    }

    [Fact]
    public void A_close_signal_removes_a_registered_client_at_once_and_one_from_a_stranger_changes_nothing()
    {
        var a = Join("127.0.0.2");
        Join("127.0.0.3");
        Stranger("127.0.0.4").SendTo(ServerPort, Datagram.CloseSignal);
        a.SendTo(ServerPort, Datagram.CloseSignal);
        Net.StepUntil(() => Node.Disconnected.Count == 1, "the close signal", Node.World);
        Assert.Equal(["127.0.0.2"], Node.Disconnected);
        Assert.Equal(["127.0.0.3"], Server.ConnectedIPs);
    }

    [Fact]
    public void Data_from_a_sender_that_never_shook_hands_is_neither_delivered_nor_relayed()
    {
        var member = Join("127.0.0.2");
        var stranger = Stranger("127.0.0.4");
        stranger.SendTo(ServerPort, Datagram.Data(DatagramKind.Bytes, DravSendType.All, [6, 6, 6]));
        // The member's datagram follows the stranger's on the same loopback path: once it has been
        // handled, the stranger's has been too.
        member.SendTo(ServerPort, Datagram.Data(DatagramKind.Bytes, DravSendType.Server, [1, 2, 3]));
        StepUntilRaw(1);
        Node.Step(2);

        Assert.Equal([1, 2, 3], Assert.Single(Node.Bytes));
        // Nothing was relayed to the member: a marker sent now is the first datagram it gets.
        Node.Manager.SendToAll("marker");
        Node.Step();
        Assert.Equal(Datagram.Text(DravSendType.All, "marker"), member.Expect());
        Assert.Equal(["127.0.0.2"], Server.ConnectedIPs);

        // Nothing was sent to the stranger either: the welcome is the first datagram it gets.
        stranger.SendTo(ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], stranger.Expect());
        stranger.SendTo(ServerPort, Datagram.Data(DatagramKind.Bytes, DravSendType.All, [4, 5]));
        StepUntilRaw(2);
        Assert.Equal(Datagram.Data(DatagramKind.Bytes, DravSendType.All, [4, 5]), member.Expect());
    }

    [Fact]
    public void The_trace_records_connections_with_their_address()
    {
        var start = Node.Ticks.Now;
        Join("127.0.0.2");
        Node.Ticks.Set(start + 3000);
        Node.Step(2);
        var net = Node.Trace.Of("net");
        Assert.Equal(["client-connected 127.0.0.2", "client-disconnected 127.0.0.2"],
            net.Select(e => $"{e.Text("event")} {e.Text("address")}"));
    }
}
