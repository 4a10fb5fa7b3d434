using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Engine;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;

namespace FireDrill.Observer.Tests.View;

/// <summary>
/// The observer scene's trainee list and its StereoPi view, on the simulated clock. Discovery
/// answers are raised as the discovery component raises them (the port set, then the address
/// event), so no trainee needs to run.
/// </summary>
public sealed class ObserverSearchTests : IDisposable
{
    private World? _world;

    public void Dispose() => _world?.Shutdown();

    [Fact]
    public void Every_trainee_that_answers_is_listed_the_first_is_watched_and_a_number_key_picks_another()
    {
        var world = Observer(new NetworkOverrides());
        var manager = world.FindComponent<DravNetworkManager>()!;
        Assert.False(manager.Initialised);

        Answer(world, "127.0.0.1", 4101);
        Answer(world, "127.0.0.2", 4102);
        Answer(world, "127.0.0.1", 4101);
        var chooser = world.FindComponent<TraineeChooser>()!;
        Assert.Equal([("127.0.0.1", 4101), ("127.0.0.2", 4102)], chooser.Trainees);
        Assert.Equal(("127.0.0.1", 4101), chooser.Watching);
        Assert.Equal((4101, "127.0.0.1", false), (manager.Client!.ServerListenPort, manager.Client.ServerIP, manager.Client.AutoNetworkDiscovery));
        world.Step();
        // In the default language, Czech.
        Assert.Equal("Cvičící:\n1   127.0.0.1 : 4101   ◀ sleduji\n2   127.0.0.2 : 4102\n1–9 sledovat cvičícího · Q zastavit hledání", List(world));

        Press(world, Key.Digit2);
        Assert.Equal(("127.0.0.2", 4102), chooser.Watching);
        Assert.Equal((4102, "127.0.0.2"), (manager.Client!.ServerListenPort, manager.Client.ServerIP));
        Press(world, Key.Digit9);
        Assert.Equal(("127.0.0.2", 4102), chooser.Watching);
    }

    [Fact]
    public void A_trainee_silent_for_5_s_leaves_the_list_unless_it_is_watched()
    {
        var world = Observer(new NetworkOverrides());
        Answer(world, "127.0.0.1", 4101);
        Answer(world, "127.0.0.2", 4102);
        world.RunFor(TraineeChooser.ForgetAfterSeconds - 0.5);
        Answer(world, "127.0.0.2", 4102);
        world.RunFor(1);
        Assert.Equal([("127.0.0.1", 4101), ("127.0.0.2", 4102)], world.FindComponent<TraineeChooser>()!.Trainees);

        world.RunFor(TraineeChooser.ForgetAfterSeconds);
        Assert.Equal([("127.0.0.1", 4101)], world.FindComponent<TraineeChooser>()!.Trainees);
    }

    [Theory]
    [InlineData(null, null, "127.0.0.1", 4101)]
    [InlineData("127.0.0.2", null, "127.0.0.2", 4102)]
    [InlineData(null, 4103, "127.0.0.1", 4103)]
    public void Told_an_address_or_a_port_the_observer_starts_at_once_and_watches_the_trainee_that_matches(string? ip, int? port, string watched, int watchedPort)
    {
        var world = Observer(new NetworkOverrides { ServerIP = ip, ServerListenPort = port });
        var manager = world.FindComponent<DravNetworkManager>()!;
        Assert.Equal(ip is not null || port is not null, manager.Initialised);

        Answer(world, "127.0.0.1", 4101);
        Answer(world, "127.0.0.2", 4102);
        Answer(world, "127.0.0.1", 4103);
        Assert.Equal((watched, watchedPort), world.FindComponent<TraineeChooser>()!.Watching);
        Assert.Equal(watchedPort, manager.Client!.ServerListenPort);
    }

    [Fact]
    public void A_StereoPi_board_that_sends_no_motion_JPEG_gets_one_message_and_its_first_picture_clears_it()
    {
        var world = Observer(new NetworkOverrides { StereoPi = (DravProtocol.UDP, TestPorts.FreeUdpPort()) });
        var manager = world.FindComponent<DravNetworkManager>()!;
        Assert.Equal(DravNetworkType.StereoPi, manager.NetworkType);
        Assert.False(world.FindComponent<NetworkDiscovery>()!.Enabled);
        world.Step();
        Assert.StartsWith("Čekám na obraz z desky StereoPi…\n", Status(world));

        var junk = new byte[64 * 1024];
        new Random(5).NextBytes(junk);
        for (var i = 0; i < 40; i++)
        {
            manager.OnReceivedByteDataEvent.Invoke(junk);
        }
        world.Step();
        Assert.Equal([MotionJpegFeed.WrongFormatMessage], world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.StartsWith("Obraz z desky StereoPi není motion JPEG: v posledním 1 MB žádný snímek\n", Status(world));

        var picture = new Texture2D(64, 48, TextureFormat.RGB24, mipChain: false);
        var jpeg = ImageConversion.EncodeToJPG(picture);
        // Cut anywhere, as a TCP board's bytes come; the first picture may be lost to the junk before it.
        manager.OnReceivedByteDataEvent.Invoke([.. junk[..100], .. jpeg[..10]]);
        manager.OnReceivedByteDataEvent.Invoke([.. jpeg[10..], .. jpeg[..10]]);
        manager.OnReceivedByteDataEvent.Invoke(jpeg[10..]);
        world.FindComponent<ObserverViewDisplay>()!.Details = true;
        world.Step();
        Assert.True(Status(world).StartsWith("Obraz: 1 sn./s, 64 × 48\n", StringComparison.Ordinal), Status(world) + string.Join("\n", world.Log.Entries.Select(e => e.Message)));
        Assert.Contains("Network Type: StereoPi\n", Status(world));
        Assert.Contains("StereoPi picture shown: 64 x 48", world.Log.Entries.Select(e => e.Message));
    }

    private World Observer(NetworkOverrides overrides)
    {
        var world = _world = new World(WorldOptions.Simulated(72));
        world.Service(_ => overrides with
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            LoopbackOnly = true,
            ClientListenPort = TestPorts.FreeUdpPort(),
            DiscoveryPort = TestPorts.FreeUdpPort(),
        });
        world.Scenes.Register(ObserverScene.Definition);
        world.Scenes.LoadScene(0);
        world.Step();
        return world;
    }

    /// <summary>What the discovery component does with an answer: the port first, then the address event.</summary>
    private static void Answer(World world, string address, int port)
    {
        var discovery = world.FindComponent<NetworkDiscovery>()!;
        discovery.StreamingPort = port;
        discovery.GetServerIP_Event.Invoke(address);
    }

    private static void Press(World world, Key key)
    {
        var held = new KeyHeld(key);
        world.AddInputSource(held);
        world.Step();
        world.RemoveInputSource(held);
        world.Step();
    }

    private static string List(World world) => world.FindComponent<TraineeChooser>()!.List!.Text;

    private static string Status(World world) => world.FindComponent<ObserverViewDisplay>()!.Status!.Text;

    private sealed class KeyHeld(Key key) : IInputSource
    {
        public void Update(World world) => world.Input.SetKey(key, true);
    }
}
