using Brisa.Network;

namespace Brisa.Tests.Network.Server;

/// <summary>
/// What the server does with data from client A, with clients B and C registered too. Absence is shown
/// by order: every datagram to a client goes through that client's one socket, so when a marker sent
/// afterwards is the first to arrive, nothing came before it.
/// </summary>
public sealed class ServerRelayTests : ServerFixture
{
    private static readonly byte[] s_marker = Datagram.Text(DravSendType.All, "marker");

    private readonly Peer _a;
    private readonly Peer _b;
    private readonly Peer _c;

    public ServerRelayTests()
    {
        _a = Join("127.0.0.2");
        _b = Join("127.0.0.3");
        _c = Join("127.0.0.4");
    }

    public static TheoryData<DravSendType, bool[]> Relays => new()
    {
        { DravSendType.All, [true, true, true] },
        { DravSendType.Others, [false, true, true] },
        { DravSendType.Server, [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Relays))]
    public void Data_from_A_is_delivered_on_the_server_and_relayed_by_its_send_type(DravSendType type, bool[] reaches)
    {
        var datagram = Datagram.Data(DatagramKind.Bytes, type, [7, 7, 7]);
        _a.SendTo(ServerPort, datagram);
        StepUntilRaw(1);
        Node.Step(2);
        SendMarker();

        Assert.Equal([7, 7, 7], Assert.Single(Node.Bytes));
        Peer[] peers = [_a, _b, _c];
        for (var i = 0; i < peers.Length; i++)
        {
            if (reaches[i])
            {
                Assert.Equal(datagram, peers[i].Expect());
            }
            Assert.Equal(s_marker, peers[i].Expect());
        }
    }

    [Fact]
    public void A_target_of_the_servers_own_address_is_delivered_on_the_server_only()
    {
        _a.SendTo(ServerPort, Targeted(Node.Manager.ReadLocalIPAddress, "to server"));
        StepUntilRaw(1);
        Node.Step(2);
        SendMarker();

        Assert.Equal(["to server"], Node.Texts);
        foreach (var peer in new[] { _a, _b, _c })
        {
            Assert.Equal(s_marker, peer.Expect());
        }
    }

    [Fact]
    public void A_target_of_another_client_reaches_that_client_without_the_address_bytes()
    {
        _a.SendTo(ServerPort, Targeted("127.0.0.3", "to b"));
        StepUntilRaw(1);
        Node.Step(2);
        SendMarker();

        Assert.Empty(Node.Texts);
        Assert.Equal(Datagram.Text(DravSendType.TargetIP, "to b"), _b.Expect());
        Assert.Equal(s_marker, _a.Expect());
        Assert.Equal(s_marker, _b.Expect());
        Assert.Equal(s_marker, _c.Expect());
    }

    [Fact]
    public void A_target_nobody_registered_reaches_nobody_and_a_short_one_is_dropped()
    {
        _a.SendTo(ServerPort, Targeted("127.0.0.9", "nobody"));
        _a.SendTo(ServerPort, [1, 3, 127, 0, 0]);
        StepUntilRaw(1);
        Node.Step(2);
        SendMarker();

        Assert.Empty(Node.Texts);
        Assert.Single(Node.Raw);
        foreach (var peer in new[] { _a, _b, _c })
        {
            Assert.Equal(s_marker, peer.Expect());
        }
    }

    [Fact]
    public void A_data_kind_the_server_does_not_know_is_not_delivered_but_relayed()
    {
        var datagram = Datagram.Data((DatagramKind)9, DravSendType.Others, [1]);
        _a.SendTo(ServerPort, datagram);
        StepUntilRaw(1);
        Node.Step(2);

        Assert.Empty(Node.Bytes);
        Assert.Empty(Node.Texts);
        Assert.Equal(datagram, _b.Expect());
        Assert.Equal(datagram, _c.Expect());
    }

    [Fact]
    public void No_datagram_from_any_sender_stops_the_receiver_or_disturbs_the_client_table()
    {
        var random = new Random(7);
        var strangers = new[] { Stranger("127.0.0.5"), Stranger("127.0.0.6") };
        var senders = new[] { _a, _b, strangers[0], strangers[1] };
        var lengths = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 100, 8210, 65_507 };
        for (var i = 0; i < 400; i++)
        {
            var datagram = new byte[lengths[random.Next(lengths.Length)]];
            random.NextBytes(datagram);
            if (datagram.Length == 1 && datagram[0] is Datagram.HandshakeSignal or Datagram.CloseSignal)
            {
                datagram[0] = 0;
            }
            senders[random.Next(senders.Length)].SendTo(ServerPort, datagram);
            if (i % 50 == 0)
            {
                Node.Step();
            }
        }
        Node.Step(3);

        // Still receiving: a newcomer registers, and the table holds exactly the handshaken clients.
        Join("127.0.0.7");
        Assert.Equal(["127.0.0.2", "127.0.0.3", "127.0.0.4", "127.0.0.7"], Server.ConnectedIPs);
        Assert.Equal(Server.ConnectedIPs, Server.ConnectedClients.Select(c => c.IP));
        Assert.Empty(Node.World.Log.Errors);
    }

    private static byte[] Targeted(string address, string text)
    {
        Span<byte> bytes = stackalloc byte[4];
        Assert.True(Datagram.TryParseAddress(address, bytes));
        return Datagram.TargetedText(bytes, text);
    }

    private void SendMarker()
    {
        Node.Server.Action_AddPacket(new DravPacket(s_marker, null, DravSendType.All, null));
        Node.Step();
    }
}
