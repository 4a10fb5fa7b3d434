using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Network.Sockets;
using Brisa.Network.StereoPi;

namespace Brisa.Tests.Network;

public sealed class ManagerLifecycleTests : ClientFixture
{
    [Fact]
    public void Each_world_has_its_own_first_manager_and_a_destroyed_one_counts_as_none()
    {
        using var a = new NetNode(DravNetworkType.Server, ServerPort, ClientPort, m => m.AutoInit = false);
        using var b = new NetNode(DravNetworkType.Server, ServerPort, ClientPort, m => m.AutoInit = false);
        Assert.Same(a.Manager, DravNetworkManager.InstanceIn(a.World));
        Assert.Same(b.Manager, DravNetworkManager.InstanceIn(b.World));
        Assert.Null(DravNetworkManager.instance);

        a.World.DestroyImmediate(a.Manager.SceneObject);
        Assert.Null(DravNetworkManager.InstanceIn(a.World));
        var second = a.World.CreateObject("Second").AddComponent<DravNetworkManager>(m => m.AutoInit = false);
        Assert.Same(second, DravNetworkManager.InstanceIn(a.World));
    }

    [Fact]
    public void Reloading_the_scene_brings_a_fresh_manager_and_role()
    {
        using var node = new NetNode(DravNetworkType.Server, ServerPort, ClientPort);
        node.StartRoles();
        var first = node.Manager;
        var scene = node.World.Scenes.ActiveScene;
        first.Action_ReloadScene();
        node.Step(2);
        Assert.NotSame(scene, node.World.Scenes.ActiveScene);
        Assert.True(first.IsDestroyed);
        var server = node.World.FindComponent<DravServer>();
        Assert.NotNull(server);
        Assert.NotSame(first, node.Manager);
        Assert.Same(node.Manager.Server, server);

        // The fresh role binds the same port again and welcomes a client.
        node.StartRoles();
        using var peer = new Peer("127.0.0.2", ClientPort);
        peer.SendTo(ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], peer.Expect());
    }

    [Fact]
    public void The_StereoPi_role_is_added_with_its_settings_and_removed_by_Action_Close()
    {
        using var node = new NetNode(DravNetworkType.StereoPi, ServerPort, ClientPort, m =>
        {
            m.StereoPiSettings.StereoPiProtocol = DravProtocol.TCP;
            m.StereoPiSettings.ClientListenPort = ClientPort;
        });
        node.Step();
        Assert.True(node.Manager.Initialised);
        var board = node.World.FindComponent<DravStereoPi>()!;
        Assert.Same(board, node.Manager.StereoPi);
        Assert.Equal((node.Manager, DravProtocol.TCP, ClientPort, NetworkAddresses.LoopbackBroadcast),
            (board.Manager, board.Protocol, board.ClientListenPort, board.BroadcastAddress));

        node.Manager.Action_Close();
        Assert.Null(node.World.FindComponent<DravStereoPi>());
        Assert.Null(node.Manager.StereoPi);
    }

    [Fact]
    public void Action_Close_removes_the_role_and_resets_the_mirrors_but_keeps_the_settings()
    {
        using var node = new NetNode(DravNetworkType.Server, ServerPort, ClientPort, m => m.ServerSettings.UseAsyncListener = true);
        node.StartRoles();
        using var peer = new Peer("127.0.0.2", ClientPort);
        peer.SendTo(ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], peer.Expect());
        Net.StepUntil(() => node.Manager.ServerSettings.ConnectionCount == 1, "the mirror to count the client", node.World);
        // As a client or StereoPi role that had connected would have left them.
        (node.Manager.ClientSettings.IsConnected, node.Manager.StereoPiSettings.IsConnected) = (true, true);

        node.Manager.Action_Close();
        Assert.Equal(0, node.Manager.ServerSettings.ConnectionCount);
        Assert.False(node.Manager.ClientSettings.IsConnected);
        Assert.False(node.Manager.StereoPiSettings.IsConnected);
        Assert.False(node.Manager.Initialised);
        Assert.Null(node.World.FindComponent<DravServer>());
        Assert.True(node.Manager.ServerSettings.UseAsyncListener);
        Assert.Equal(ServerPort, node.Manager.ServerSettings.ServerListenPort);
    }

    [Fact]
    public void Listening_sockets_ask_for_a_receive_buffer_of_at_least_1_MB_and_say_so_when_the_system_grants_less()
    {
        using var world = new World();
        using var socket = UdpSockets.Listener(System.Net.IPAddress.Loopback, 0, reuseAddress: false, broadcast: false, receiveTimeoutMs: 0, world.Log);
        var granted = OperatingSystem.IsLinux() ? socket.ReceiveBufferSize / 2 : socket.ReceiveBufferSize;
        var told = world.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("UDP receive buffer"));
        // A stock kernel caps the buffer below 1 MB (net.core.rmem_max 212,992), this machine's may not: either way the log is right.
        Assert.Equal(granted < UdpSockets.ReceiveBufferBytes, told);
    }

    [Fact]
    public void A_receive_buffer_smaller_than_asked_for_is_logged_once_and_the_socket_still_receives()
    {
        // No kernel grants a gigabyte, so this asks for more than any will give.
        const int TooMuch = 1 << 30;
        using var world = new World();
        using var first = UdpSockets.Listener(System.Net.IPAddress.Loopback, 0, reuseAddress: false, broadcast: false, receiveTimeoutMs: 5000, TooMuch, world.Log);
        using var second = UdpSockets.Listener(System.Net.IPAddress.Loopback, 0, reuseAddress: false, broadcast: false, receiveTimeoutMs: 5000, TooMuch, world.Log);

        var warning = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"less than the {TooMuch} asked for", warning.Message);
        Assert.Contains("net.core.rmem_max", warning.Message);
        using var peer = new Peer("127.0.0.2", 0);
        peer.SendTo(((System.Net.IPEndPoint)first.LocalEndPoint!).Port, [1, 2, 3]);
        var buffer = new byte[16];
        Assert.Equal(3, first.Receive(buffer));
    }
}
