using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Network.Client;

namespace Brisa.Tests.Network;

public sealed class ManagerRoutingTests : ClientFixture
{
    [Fact]
    public void On_the_server_SendToServer_only_raises_the_local_event()
    {
        using var server = new ServerFixture();
        server.Node.Manager.SendToServer([5]);
        server.Node.Manager.SendToServer("text");
        Assert.Equal([5], Assert.Single(server.Node.Bytes));
        Assert.Equal(["text"], server.Node.Texts);
        Assert.Equal(0, server.Server.QueuedPacketCount);
    }

    [Fact]
    public void On_the_server_SendToAll_queues_first_then_raises_the_local_event_with_the_same_data()
    {
        using var server = new ServerFixture();
        var queuedWhenRaised = -1;
        server.Node.Manager.OnReceivedByteDataEvent.AddListener(_ => queuedWhenRaised = server.Server.QueuedPacketCount);
        byte[] data = [1, 2, 3];
        server.Node.Manager.SendToAll(data);
        Assert.Equal(1, queuedWhenRaised);
        Assert.Same(data, Assert.Single(server.Node.Bytes));
    }

    [Fact]
    public void A_payload_cut_straight_into_datagrams_reaches_a_client_as_SendToAll_would_send_it_not_the_server_s_own_listeners_and_sent_datagrams_are_cut_into_again()
    {
        using var server = new ServerFixture();
        var peer = server.Join("127.0.0.1");
        var payload = new byte[20_000];
        new Random(5).NextBytes(payload);
        var raised = new List<byte[]>();
        var events = new ByteArrayEvent();
        events.AddListener(raised.Add);
        var id = 0;
        StreamChunks.Cut(ChunkLayout.Media, 1001, ref id, 1024, 8096, payload, false, 0, events, server.Node.Manager);
        server.Node.Step();

        Assert.Equal(3, raised.Count);
        Assert.Equal(raised.Select(c => Datagram.Data(DatagramKind.Bytes, DravSendType.All, c)), raised.Select(_ => peer.Expect()));
        // A stream is for the clients: the server's own scene listens for other labels.
        Assert.Empty(server.Node.Bytes);

        // Nobody listening on either side: once the server has sent a frame's datagrams, the next frame of
        // the same sizes is cut into those very arrays, and nothing is allocated for it.
        server.Node.Manager.OnReceivedByteDataEvent.RemoveAllListeners();
        var quiet = new ByteArrayEvent();
        StreamChunks.Cut(ChunkLayout.Media, 1001, ref id, 1024, 8096, payload, false, 0, quiet, server.Node.Manager);
        server.Node.Step();
        var header = Datagram.HeaderLength + (int)ChunkLayout.Media;
        Assert.Equal(payload, Enumerable.Range(0, 3).SelectMany(_ => peer.Expect()[header..]));
        var before = GC.GetAllocatedBytesForCurrentThread();
        payload.AsSpan().Reverse();
        StreamChunks.Cut(ChunkLayout.Media, 1001, ref id, 1024, 8096, payload, false, 0, quiet, server.Node.Manager);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 3 * 64);
        server.Node.Step();
        Assert.Equal(payload, Enumerable.Range(0, 3).SelectMany(_ => peer.Expect()[header..]));
    }

    [Theory]
    [InlineData("1.2.3", 1, 0)]
    [InlineData("1.2.", 0, 0)]
    [InlineData("1.2.3.4", 1, 1)]
    [InlineData(null, 0, 0)]
    public void A_target_needs_5_characters_for_byte_data_and_7_for_text(string? target, int bytesQueued, int textQueued)
    {
        using var server = new ServerFixture();
        server.Node.Manager.Send([1], DravSendType.TargetIP, target);
        Assert.Equal(bytesQueued, server.Server.QueuedPacketCount);
        server.Node.Manager.Send("t", DravSendType.TargetIP, target);
        Assert.Equal(bytesQueued + textQueued, server.Server.QueuedPacketCount);
    }

    [Fact]
    public void On_the_server_SendToTarget_127_0_0_1_is_local_unless_a_client_has_that_address()
    {
        using var server = new ServerFixture();
        server.Node.Manager.SendToTarget("here", "127.0.0.1");
        server.Node.Manager.SendToTarget("nowhere", "127.0.0.9");
        Assert.Equal(["here"], server.Node.Texts);
        Assert.Equal(0, server.Server.QueuedPacketCount);

        var peer = server.Join("127.0.0.1");
        server.Node.Manager.SendToTarget("there", "127.0.0.1");
        server.Node.Step();
        Assert.Equal(["here"], server.Node.Texts);
        Assert.Equal(Datagram.Text(DravSendType.TargetIP, "there"), peer.Expect());
    }

    [Fact]
    public void A_client_sends_only_while_connected_and_never_sends_to_its_own_address()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        client.Manager.SendToTarget([4], client.Manager.ReadLocalIPAddress);
        client.Manager.SendToTarget([4], "localhost");
        Assert.Equal(2, client.Bytes.Count);
        Assert.Equal(0, client.Client.QueuedPacketCount);

        client.Manager.SendToAll([6]);
        client.Step();
        Assert.Equal(Datagram.Data(DatagramKind.Bytes, DravSendType.All, [6]), fakeServer.Expect());
        Assert.Equal(2, client.Bytes.Count);

        client.Ticks.Advance(DravClient.ServerTimeoutMs);
        client.Step();
        client.Manager.SendToAll([7]);
        Assert.Equal(0, client.Client.QueuedPacketCount);
    }

    [Fact]
    public void A_clients_text_to_the_servers_address_goes_as_a_Server_datagram_and_byte_data_keeps_the_address()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        client.Manager.Send("hello", DravSendType.TargetIP, "127.0.0.1");
        client.Manager.Send([9], DravSendType.TargetIP, "127.0.0.1");
        client.Manager.Send([9], DravSendType.TargetIP, "1.2.3");
        client.Step();
        Assert.Equal(Datagram.Text(DravSendType.Server, "hello"), fakeServer.Expect());
        Assert.Equal(Datagram.Targeted(DatagramKind.Bytes, [127, 0, 0, 1], [9]), fakeServer.Expect());
        // The target "1.2.3" went nowhere: the marker sent after it is the next datagram.
        client.Manager.SendToAll([0xEE]);
        client.Step();
        Assert.Equal(Datagram.Data(DatagramKind.Bytes, DravSendType.All, [0xEE]), fakeServer.Expect());
    }

    [Fact]
    public void With_ForceBroadcast_SendToAll_is_raised_locally_first_then_broadcast_as_a_Server_datagram()
    {
        var (client, fakeServer) = ConnectedToFakeServer(m => m.ClientSettings.ForceBroadcast = true, fakeServerAddress: "0.0.0.0");
        using var target = new Peer("127.0.0.3", ServerPort);
        var queuedWhenRaised = -1;
        client.Manager.OnReceivedByteDataEvent.AddListener(_ => queuedWhenRaised = client.Client.QueuedPacketCount);
        client.Manager.SendToAll([1, 1]);
        Assert.Equal(0, queuedWhenRaised);
        Assert.Equal([1, 1], Assert.Single(client.Bytes));

        client.Manager.Send([2], DravSendType.TargetIP, "127.0.0.3");
        client.Step();
        Assert.Equal(Datagram.Data(DatagramKind.Bytes, DravSendType.Server, [1, 1]), fakeServer.Expect());
        Assert.Equal(Datagram.Targeted(DatagramKind.Bytes, [127, 0, 0, 3], [2]), target.Expect());
    }

    [Fact]
    public void Without_ForceBroadcast_a_clients_SendToAll_only_queues()
    {
        var (client, _) = ConnectedToFakeServer();
        client.Manager.SendToAll([1]);
        Assert.Empty(client.Bytes);
        Assert.Equal(1, client.Client.QueuedPacketCount);
    }

    [Fact]
    public void A_client_with_discovery_off_and_no_server_address_addresses_127_0_0_1()
    {
        using var node = new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m => m.ClientSettings.AutoNetworkDiscovery = false);
        node.Step();
        Assert.Equal("127.0.0.1", node.Manager.ClientSettings.ServerIP);
        Assert.Equal("127.0.0.1", node.Client.ServerIP);
    }

    [Fact]
    public void Nothing_is_sent_before_the_manager_is_initialised()
    {
        using var node = new NetNode(DravNetworkType.Server, ServerPort, ClientPort, m => m.AutoInit = false);
        node.Step();
        node.Manager.SendToAll([1]);
        node.Manager.SendToServer([1]);
        Assert.Empty(node.Bytes);
        Assert.Null(node.Manager.Server);
    }
}
