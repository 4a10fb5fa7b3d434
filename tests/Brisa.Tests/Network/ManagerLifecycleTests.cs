using Brisa.Network;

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
        Assert.NotNull(node.World.FindComponent<DravServer>());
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
        node.Manager.Action_Close();
        Assert.False(node.Manager.Initialised);
        Assert.Null(node.World.FindComponent<DravServer>());
        Assert.True(node.Manager.ServerSettings.UseAsyncListener);
        Assert.Equal(ServerPort, node.Manager.ServerSettings.ServerListenPort);
    }

    [Fact]
    public void Listening_sockets_ask_for_a_receive_buffer_of_at_least_1_MB()
    {
        using var socket = UdpSockets.Listener(System.Net.IPAddress.Loopback, 0, reuseAddress: false, broadcast: false, receiveTimeoutMs: 0);
        Assert.True(socket.ReceiveBufferSize >= UdpSockets.ReceiveBufferBytes, $"{socket.ReceiveBufferSize} bytes");
    }
}
