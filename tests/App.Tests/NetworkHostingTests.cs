using Brisa.Network;
using FireDrill.App.Hosting;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Tests;

public sealed class NetworkHostingTests
{
    [Fact]
    public void Observe_loads_the_observer_with_the_command_lines_ports_and_server_address()
    {
        var (serverPort, clientPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var options = new AppOptions { Mode = AppMode.Observe, Headless = true, Quiet = true, ServerPort = serverPort, ClientPort = clientPort, ServerIp = "127.0.0.1" };
        using var session = Session.Create(options, WorldOptions.Simulated(72));
        session.World.Run(2);

        Assert.Equal("Observer", session.World.Scenes.ActiveScene.Name);
        var manager = Assert.Single(session.World.FindComponents<DravNetworkManager>());
        Assert.Equal(DravNetworkType.Client, manager.NetworkType);
        Assert.Equal(serverPort, manager.ServerSettings.ServerListenPort);
        Assert.Equal(clientPort, manager.ClientSettings.ClientListenPort);
        Assert.False(manager.ClientSettings.AutoNetworkDiscovery);
        Assert.Equal("127.0.0.1", manager.Client!.ServerIP);
        Assert.Equal(NetworkAddresses.LoopbackBroadcast, manager.Client.BroadcastAddress);
    }

    [Theory]
    [InlineData(StartScene.Name)]
    [InlineData(TrainingScene.Name)]
    public void The_trainees_run_starts_a_server_that_broadcasts_on_this_machine_only(string scene)
    {
        var (serverPort, clientPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var options = new AppOptions { Headless = true, Quiet = true, ServerPort = serverPort, ClientPort = clientPort, Scene = scene };
        using var session = Session.Create(options, WorldOptions.Simulated(72));
        session.World.Run(2);

        Assert.Equal(scene, session.World.Scenes.ActiveScene.Name);
        var manager = Assert.Single(session.World.FindComponents<DravNetworkManager>());
        Assert.Equal(serverPort, manager.Server!.ServerListenPort);
        Assert.Equal(clientPort, manager.Server.ClientListenPort);
        Assert.Equal(NetworkAddresses.LoopbackBroadcast, manager.Server.BroadcastAddress);
        Assert.NotNull(session.World.FindComponent<StreamingServerSetup>());
    }

    [Theory]
    [InlineData(false, NetworkAddresses.LoopbackBroadcast)]
    [InlineData(true, null)]
    public void Only_lan_mode_leaves_the_scenes_broadcast_address(bool lan, string? broadcast) =>
        Assert.Equal(broadcast, NetworkHosting.Overrides(new AppOptions { Lan = lan }).BroadcastAddress);
}
