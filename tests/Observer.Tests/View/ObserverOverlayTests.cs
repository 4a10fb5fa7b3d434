using Brisa.Media.Chunks;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Engine.Events;
using FireDrill.Observer.View;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Tests.View;

/// <summary>The observer's overlay as a trainer reads it, on the simulated clock: searching, watching, the trainee gone and back.</summary>
public sealed class ObserverOverlayTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(50));

    public ObserverOverlayTests()
    {
        _world.Service(_ => new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            LoopbackOnly = true,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
            DiscoveryPort = TestPorts.FreeUdpPort(),
        });
        // Read in English here; the observer's Czech is read in the search tests.
        Assessor.Of(_world).Language = Language.En;
        _world.Scenes.Register(ObserverScene.Definition);
        _world.Scenes.LoadScene(0);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    private ObserverViewDisplay Display => _world.FindComponent<ObserverViewDisplay>()!;

    private string[] Lines => Display.Status!.Text.Split('\n');

    [Fact]
    public void It_searches_then_watches_dims_when_the_trainee_has_been_gone_3_s_and_clears_when_they_return()
    {
        Assert.Equal(["Waiting for the trainee's view…", "Searching for the trainee…"], Lines[..2]);
        Assert.Equal("F3: details", Lines[^1]);

        var dataId = 0;
        var manager = _world.FindComponent<DravNetworkManager>()!;
        var decoder = _world.FindComponent<GameViewDecoder>()!;
        void Frame()
        {
            // As the client hands a chunk on: to the receiver thread's taps (the decoder) and to the frame's event (the figures).
            var raise = new ByteArrayEvent();
            raise.AddListener(chunk => manager.ReceiverThreadTaps.Raise(chunk));
            raise.AddListener(manager.OnReceivedByteDataEvent.Invoke);
            var jpeg = ImageConversion.EncodeToJPG(new Texture2D(64, 48, TextureFormat.RGB24));
            var decoded = decoder.FramesDecodedOnArrival;
            StreamChunks.Cut(ChunkLayout.Media, 1001, ref dataId, 1024, 8096, jpeg, compressed: false, colorReductionLevel: 0, raise);
            // The decoding worker is a real thread: this frame's picture is there before the next frame of the simulated clock.
            Assert.True(SpinWait.SpinUntil(() => decoder.FramesDecodedOnArrival > decoded, TimeSpan.FromSeconds(10)), "the frame decoded");
        }
        for (var i = 0; i < 25; i++)
        {
            Frame();
            _world.Step();
        }
        _world.RunFor(0.3);
        Assert.StartsWith("View: 25 fps, 64 x 48", Lines[0]);
        Assert.Equal("Watching the trainee — connected", Lines[1]);
        Assert.Matches(@"^last picture 0\.3 s ago · delay: measuring… · loss 0\.0 % · \d+ kbit/s$", Lines[2]);
        Assert.False(Display.Message!.Enabled);

        _world.RunFor(2.8);
        Assert.True(Display.Message.Enabled);
        Assert.Equal("The trainee left — waiting for them to return", Display.Message.Text);
        Assert.Equal("The trainee: left — waiting for them to return", Lines[1]);
        Assert.True(Display.Picture!.Color.R < 0.5f, "the picture is dimmed");

        // Back, with a dataID sequence of a new run.
        dataId = 700;
        Frame();
        _world.Step();
        Assert.False(Display.Message.Enabled);
        Assert.Equal(Color.White, Display.Picture.Color);
        Assert.Equal("Watching the trainee — connected", Lines[1]);
    }

    [Fact]
    public void F3_shows_the_network_managers_own_status_and_hides_it_again()
    {
        Press(Key.F3);
        Assert.Contains("Network Type: Client", Display.Status!.Text, StringComparison.Ordinal);
        Press(Key.F3);
        Assert.DoesNotContain("Network Type", Display.Status!.Text, StringComparison.Ordinal);
    }

    private void Press(Key key)
    {
        foreach (var down in new[] { true, false })
        {
            var source = new KeyHeld(key, down);
            _world.AddInputSource(source);
            _world.Step();
            _world.RemoveInputSource(source);
        }
    }

    private sealed class KeyHeld(Key key, bool down) : IInputSource
    {
        public void Update(World world) => world.Input.SetKey(key, down);
    }
}
