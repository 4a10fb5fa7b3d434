using System.Diagnostics;
using Brisa.Media.Sound;
using Brisa.Network;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.View;

/// <summary>
/// The trainee's sound streams and the observer's decoders, each side in a world of its own on the
/// simulated clock, over real loopback sockets: the game sound (a 1 kHz tone) and the microphone (a
/// virtual one hearing 600 Hz) reach the observer's two decoders, each only its own stream.
/// </summary>
public sealed class SoundStreamsTests : IDisposable
{
    private const int MicRate = 11025;

    private readonly World _trainee = new(WorldOptions.Simulated(72));
    private readonly World _observer = new(WorldOptions.Simulated(72));
    private AudioEncoder _game = null!;
    private MicEncoder? _mic;
    private AudioDecoder _gameDecoder = null!;
    private AudioDecoder _micDecoder = null!;

    public SoundStreamsTests()
    {
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
            DiscoveryPort = TestPorts.FreeUdpPort(),
            ServerIP = "127.0.0.1",
        };
        NetworkOverrides.Provide(_trainee, overrides);
        NetworkOverrides.Provide(_observer, overrides);
        var voice = Enumerable.Range(0, MicRate).Select(i => 0.4f * MathF.Sin(2 * MathF.PI * 600 * i / MicRate)).ToArray();
        _trainee.Audio.Microphone.AddVirtualDevice("Trainee microphone", new AudioClip("voice", voice, 1, MicRate));
        MicrophoneStreaming.Provide(_trainee, true);

        _trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            HeadsetRig.Build(scene);
            scene.CreateObject("Tone").AddComponent<SineTone>();
            var streaming = scene.CreateObject("Streaming");
            var manager = streaming.AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Server);
            var setup = streaming.AddComponent<StreamingServerSetup>(s => s.TimeAfterInit = 1);
            (_game, _mic) = TraineeSound.Add(scene, manager, setup);
        }));
        _observer.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
            (_gameDecoder, _micDecoder) = ObserverSound.Add(scene, manager);
        }));
    }

    public void Dispose()
    {
        _trainee.Shutdown();
        _observer.Shutdown();
    }

    [Fact]
    public void The_game_sound_and_the_microphone_reach_the_observer_each_in_its_own_decoder()
    {
        var game = new List<float>();
        var mic = new List<float>();
        var rates = new HashSet<(string, double)>();
        _trainee.Step();
        _observer.Step();
        _gameDecoder.OnPCMFloatReadyEvent.AddListener(f => { game.AddRange(f); rates.Add(("game", _gameDecoder.SourceSampleRate)); });
        _micDecoder.OnPCMFloatReadyEvent.AddListener(f => { mic.AddRange(f); rates.Add(("mic", _micDecoder.SourceSampleRate)); });

        Assert.Equal(HeadsetRig.CenterEyeName, _game.Name);
        Assert.NotNull(_mic);
        Assert.Equal((2001, 2002), (_game.label, _mic.label));
        Assert.False(_game.Enabled || _mic.Enabled);

        var clock = Stopwatch.StartNew();
        while ((game.Count < 48000 || mic.Count < MicRate) && clock.ElapsedMilliseconds < 10_000)
        {
            _trainee.Step();
            _observer.Step();
            Thread.Sleep(1);
        }
        Assert.True(game.Count >= 48000 && mic.Count >= MicRate, $"the observer got {game.Count} game samples and {mic.Count} microphone samples in 10 s");

        Assert.Equal([("game", 48000.0), ("mic", MicRate)], rates.Order());
        Assert.InRange(ZeroCrossings.Frequency(game, 48000), 990, 1010);
        Assert.InRange(ZeroCrossings.Frequency(mic, MicRate), 590, 610);
        Assert.InRange(game.Max(), 0.49f, 0.51f);
        Assert.InRange(mic.Max(), 0.39f, 0.41f);
    }
}
