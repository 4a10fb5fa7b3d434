using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Sockets;
using FireDrill.App.Hosting;
using FireDrill.App.Tests.Processes;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Tests.Hosting;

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

    [Fact]
    public void Without_lan_both_roles_take_loopback_sources_only_and_with_it_every_source()
    {
        using var session = Session.Create(new AppOptions { Headless = true, Quiet = true, ServerPort = TestPorts.FreeUdpPort(), ClientPort = TestPorts.FreeUdpPort(), Scene = "Demo" }, WorldOptions.Simulated(72));
        session.World.Run(2);
        var manager = Assert.Single(session.World.FindComponents<DravNetworkManager>());
        Assert.Same(SourceFilter.LoopbackOnly, manager.Server!.Sources);
        Assert.Same(SourceFilter.LoopbackOnly, SourceFilter.Of(session.World));
        Assert.False(NetworkHosting.Overrides(new AppOptions { Lan = true }).LoopbackOnly);
    }

    [Theory]
    [InlineData(AppMode.Train, "--server-port")]
    [InlineData(AppMode.Observe, "--client-port")]
    public void A_listening_port_another_program_holds_is_refused_naming_the_port_and_its_option(AppMode mode, string option)
    {
        // A port the test kit handed to this test alone: no other test of the run binds it once the
        // holder lets it go (the kernel's own pick for port 0 could go to another test meanwhile).
        var port = TestPorts.FreeUdpPort();
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Any, port));
        var options = new AppOptions { Mode = mode, ServerPort = port, ClientPort = port };

        var ex = Assert.Throws<BadInputException>(() => NetworkHosting.RefuseTakenPort(options));
        Assert.StartsWith($"UDP port {port} is already in use on this machine (another {(mode == AppMode.Train ? "trainee" : "observer")}?)", ex.Message);
        // A trainee may take another port; an observer may not, since its trainee sends to this one.
        Assert.Equal(mode == AppMode.Train, ex.Message.Contains($"choose another with {option}", StringComparison.Ordinal));
        holder.Close();
        NetworkHosting.RefuseTakenPort(options);
    }

    [Fact]
    public void A_trainee_started_on_a_taken_port_stops_with_one_line_and_exit_code_2()
    {
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)holder.LocalEndPoint!).Port;
        using var app = new RunningApp(["--headless", "--seconds", "1", "--server-port", $"{port}", "--client-port", $"{TestPorts.FreeUdpPort()}"]);
        var line = $"fire-drill: UDP port {port} is already in use on this machine (another trainee?); choose another with --server-port";
        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(app.WaitForLine(line, TimeSpan.FromSeconds(10)), app.Output);
        Assert.Equal(line, app.Output.Trim());
    }

    [Fact]
    public void Observers_bound_to_their_own_loopback_addresses_share_the_client_port()
    {
        var port = TestPorts.FreeUdpPort();
        using var first = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        first.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
        NetworkHosting.RefuseTakenPort(new AppOptions { Mode = AppMode.Observe, ClientPort = port, BindAddress = "127.0.0.3", ServerIp = "127.0.0.1" });
        Assert.Throws<BadInputException>(() => NetworkHosting.RefuseTakenPort(new AppOptions { Mode = AppMode.Observe, ClientPort = port }));
        var taken = Assert.Throws<BadInputException>(() => NetworkHosting.RefuseTakenPort(new AppOptions { Mode = AppMode.Observe, ClientPort = port, BindAddress = "127.0.0.2" }));
        Assert.Equal($"UDP port {port} is already in use at 127.0.0.2 (another observer bound there?); give this observer an address of its own, --bind 127.0.0.K", taken.Message);
    }

    [Fact]
    public void An_observer_kept_to_this_machine_takes_a_free_loopback_address_of_its_own()
    {
        var port = TestPorts.FreeUdpPort();
        var observer = new AppOptions { Mode = AppMode.Observe, ClientPort = port };
        var own = NetworkHosting.WithOwnLoopbackAddress(observer).BindAddress;
        Assert.Equal(NetworkAddresses.OwnLoopback(Environment.ProcessId, NetworkAddresses.LoopbackSlots - 1), own);

        // Taken (another observer whose process id came to the same address): the next one.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Parse(own!), port));
        var next = NetworkHosting.WithOwnLoopbackAddress(observer).BindAddress;
        Assert.Equal(NetworkAddresses.OwnLoopback(Environment.ProcessId + 1, NetworkAddresses.LoopbackSlots - 1), next);
        NetworkHosting.RefuseTakenPort(observer with { BindAddress = next });

        // Given an address, on the network, as a grid or a trainee, nothing is chosen.
        foreach (var options in new[] { observer with { BindAddress = "127.0.0.2" }, observer with { Lan = true }, observer with { Grid = true }, new AppOptions() })
        {
            Assert.Equal(options.BindAddress, NetworkHosting.WithOwnLoopbackAddress(options).BindAddress);
        }
    }

    [Fact]
    public void A_second_different_provision_of_the_network_settings_throws_instead_of_being_ignored()
    {
        using var world = new World(WorldOptions.Simulated(72));
        var options = new AppOptions { ServerPort = 41005 };
        NetworkHosting.Register(world, options);
        NetworkHosting.Register(world, options);
        Assert.Throws<InvalidOperationException>(() => NetworkHosting.Register(world, options with { ServerPort = 41006 }));

        // Read before the host provides them, the defaults cannot be replaced silently either.
        using var early = new World(WorldOptions.Simulated(72));
        _ = NetworkOverrides.Of(early);
        _ = TickCounter.Of(early);
        Assert.Throws<InvalidOperationException>(() => NetworkHosting.Register(early, options));
        Assert.Throws<InvalidOperationException>(() => TickCounter.Provide(early, new StoppedTicks()));
    }

    private sealed class StoppedTicks : TickCounter
    {
        public override int Now => 0;
    }
}
