using System.Diagnostics;
using Brisa.Media.Sound;
using Brisa.Media.Textures;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Observer.Trainer;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.Trainer;

/// <summary>
/// The trainer's camera and voice from an observer to the trainee, each side in a world of its own
/// on the simulated clock, over real loopback sockets: the camera's 1280 × 720 pictures arrive at
/// half size on the tablet's screen, the voice in the trainee's decoder of its own label, each sent
/// only when asked for.
/// </summary>
public sealed class TrainerStreamsTests : IDisposable
{
    private readonly World _trainee = new(WorldOptions.Simulated(72));
    private readonly World _observer = new(WorldOptions.Simulated(72));

    public TrainerStreamsTests()
    {
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
            ServerIP = "127.0.0.1",
        };
        _trainee.Service(_ => overrides);
        _observer.Service(_ => overrides);
    }

    public void Dispose()
    {
        _trainee.Shutdown();
        _observer.Shutdown();
    }

    [Fact]
    public void The_trainers_camera_reaches_the_tablet_at_half_size()
    {
        var camera = new SteadyCamera();
        _observer.WebCams.AddDevice(new WebCamDevice("Trainer", IsFrontFacing: true), (_, _, _) => camera);
        TrainerCamera.Of(_observer).Enabled = true;
        var tablet = LoadBoth();
        var picture = Assert.Single(_trainee.FindComponents<GameViewDecoder>(), d => d.label == TrainerCamera.CameraLabel);
        var screen = tablet.Transform.Find("TrainerScreen")!.SceneObject;
        Assert.False(screen.ActiveSelf);
        Assert.Empty(_observer.FindComponents<MicEncoder>());

        // A camera's 30 pictures a second against the worlds' 72 frames.
        StepBoth(frame => camera.Fresh |= frame % 2 == 0, () => picture.ReceivedTexture is not null);

        Assert.Equal((640, 360), (picture.ReceivedTexture?.Width, picture.ReceivedTexture?.Height));
        Assert.True(screen.ActiveSelf);
    }

    [Fact]
    public void The_trainers_voice_reaches_a_decoder_of_its_own_on_the_trainees_side()
    {
        var voice = Enumerable.Range(0, 11025).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 500 * i / 11025)).ToArray();
        _observer.Audio.Microphone.AddVirtualDevice("Trainer microphone", new AudioClip("voice", voice, 1, 11025));
        TrainerCamera.Of(_observer).Talk = true;
        LoadBoth();
        Assert.Empty(_observer.FindComponents<TextureEncoder>());
        var heard = Assert.Single(_trainee.FindComponents<AudioDecoder>(), d => d.label == TrainerCamera.MicrophoneLabel);
        var samples = 0;
        heard.OnPCMFloatReadyEvent.AddListener(f => samples += f.Length);

        StepBoth(_ => { }, () => samples >= 2205);

        Assert.Equal(11025, heard.SourceSampleRate);
    }

    /// <summary>The trainee's streaming on a scene with a tablet, and the observer; returns the tablet.</summary>
    private SceneObject LoadBoth()
    {
        SceneObject tablet = null!;
        _trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            tablet = scene.CreateObject("Tablet");
            TraineeStreaming.Add(scene, HeadsetRig.Build(scene), tablet);
        }));
        _observer.Scenes.LoadScene(ObserverScene.Definition);
        _trainee.Step();
        _observer.Step();
        return tablet;
    }

    /// <summary>Steps both worlds (the sockets between them are real) until <paramref name="done"/>, at most 20 s of wall time.</summary>
    private void StepBoth(Action<int> eachFrame, Func<bool> done)
    {
        var wall = Stopwatch.StartNew();
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(wall.ElapsedMilliseconds < 20_000, "gave up after 20 s");
            eachFrame(frame);
            _trainee.Step();
            _observer.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_trainers_camera_that_never_gives_a_picture_is_reported_once_and_sends_nothing()
    {
        var camera = new SteadyCamera();
        _observer.WebCams.AddDevice(new WebCamDevice("Dark", IsFrontFacing: true), (_, _, _) => camera);
        TrainerCamera.Of(_observer).Enabled = true;
        var sent = 0;
        _observer.Scenes.LoadScene(ObserverScene.Definition);
        _observer.Step();
        _observer.FindComponent<TextureEncoder>()!.OnDataByteReadyEvent.AddListener(_ => sent++);
        _observer.Run(400);

        var warning = Assert.Single(_observer.Log.Entries, e => e.Message.StartsWith("trainer's camera", StringComparison.Ordinal));
        Assert.Equal("trainer's camera: 'Dark' gives no pictures; nothing is sent to the trainee", warning.Message);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void Without_the_options_an_observer_sends_nothing_of_its_own()
    {
        _observer.Scenes.LoadScene(ObserverScene.Definition);
        _observer.Step();

        Assert.Null(_observer.Find(TrainerStreaming.ObjectName));
        Assert.Empty(_observer.FindComponents<TextureEncoder>());
        Assert.Empty(_observer.FindComponents<MicEncoder>());
    }


    /// <summary>A camera that delivers a 1280 × 720 picture whenever <see cref="Fresh"/> is set.</summary>
    private sealed class SteadyCamera : IWebCamSource
    {
        public bool Fresh { get; set; }

        public bool Opened { get; private set; }

        public int RotationAngle => 0;

        public bool VerticallyMirrored => false;

        public string? Failure => null;

        public bool TryTakeNewImage(ref Texture2D? image)
        {
            Opened = true;
            if (!Fresh)
            {
                return false;
            }
            Fresh = false;
            image ??= new Texture2D(1280, 720, TextureFormat.RGB24);
            image.Fill(Color.FromBytes((byte)(image.Version * 37), 120, 200));
            return true;
        }

        public void Dispose()
        {
        }
    }
}
