using Brisa.Network;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests;

public sealed class NetworkHostingTests
{
    [Fact]
    public void Observe_loads_the_observer_with_the_command_lines_ports_and_server_address()
    {
        var options = new AppOptions { Mode = "observe", Headless = true, Quiet = true, ServerPort = 41001, ClientPort = 41002, ServerIp = "127.0.0.1" };
        using var session = Session.Create(options, WorldOptions.Simulated(72));
        session.World.Run(2);

        Assert.Equal("Observer", session.World.Scenes.ActiveScene.Name);
        var manager = Assert.Single(session.World.FindComponents<DravNetworkManager>());
        Assert.Equal(DravNetworkType.Client, manager.NetworkType);
        Assert.Equal(41001, manager.ServerSettings.ServerListenPort);
        Assert.Equal(41002, manager.ClientSettings.ClientListenPort);
        Assert.False(manager.ClientSettings.AutoNetworkDiscovery);
        Assert.Equal("127.0.0.1", manager.Client!.ServerIP);
        Assert.Equal(NetworkAddresses.LoopbackBroadcast, manager.Client.BroadcastAddress);
    }

    [Fact]
    public void The_trainees_run_starts_a_server_that_broadcasts_on_this_machine_only()
    {
        // The demo scene carries the streaming server until the training's scenes get theirs.
        var options = new AppOptions { Headless = true, Quiet = true, ServerPort = 41003, ClientPort = 41004, Scene = "Demo" };
        using var session = Session.Create(options, WorldOptions.Simulated(72));
        session.World.Run(2);

        var manager = Assert.Single(session.World.FindComponents<DravNetworkManager>());
        Assert.Equal(41003, manager.Server!.ServerListenPort);
        Assert.Equal(41004, manager.Server.ClientListenPort);
        Assert.Equal(NetworkAddresses.LoopbackBroadcast, manager.Server.BroadcastAddress);
        Assert.NotNull(session.World.FindComponent<StreamingServerSetup>());
    }

    [Theory]
    [InlineData(false, NetworkAddresses.LoopbackBroadcast)]
    [InlineData(true, null)]
    public void Only_lan_mode_leaves_the_scenes_broadcast_address(bool lan, string? broadcast) =>
        Assert.Equal(broadcast, NetworkHosting.Overrides(new AppOptions { Lan = lan }).BroadcastAddress);
}
