using System.Diagnostics;
using Brisa.Media.PointCloud;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Observer.PointCloud;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests;

/// <summary>
/// A trainee's scene with its streaming and the observer scene, each in a world of its own on the
/// simulated clock, talking over loopback with broadcasts on 127.255.255.255 only. Headless, the
/// eye camera's picture is its background colour, so that is what the observer must show.
/// </summary>
public sealed class TraineeStreamingTests : IDisposable
{
    private static readonly Color s_eyeBackground = Color.FromBytes(40, 160, 90);

    private readonly World _trainee = new(WorldOptions.Simulated(72));
    private readonly World _observer = new(WorldOptions.Simulated(72));
    private readonly TraceRecorder _traineeTrace = new();
    private readonly TraceRecorder _observerTrace = new();

    public TraineeStreamingTests()
    {
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
            DiscoveryPort = TestPorts.FreeUdpPort(),
        };
        foreach (var world in new[] { _trainee, _observer })
        {
            NetworkOverrides.Provide(world, overrides);
            world.AddRenderer(world.Graphics);
        }
        _trainee.Trace.AddSink(_traineeTrace);
        _observer.Trace.AddSink(_observerTrace);
        _trainee.Scenes.Register(new SceneDefinition("Trainee", scene =>
        {
            var rig = HeadsetRig.Build(scene);
            rig.CenterEyeAnchor.SceneObject.GetComponent<Camera>()!.BackgroundColor = s_eyeBackground;
            TraineeStreaming.Add(scene, rig);
        }));
        _observer.Scenes.Register(ObserverScene.Definition);
        _trainee.Scenes.LoadScene(0);
        _observer.Scenes.LoadScene(0);
        _trainee.Step();
        _observer.Step();
        SendEveryFrame();
    }

    public void Dispose()
    {
        _trainee.Shutdown();
        _observer.Shutdown();
    }

    /// <summary>
    /// A still headless picture would be sent once and then skipped as unchanged, and the observer may
    /// find the server a little after the first frame: send every frame, as a moving trainee's view is.
    /// </summary>
    private void SendEveryFrame() => _trainee.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == 1001).ignoreSimilarTexture = false;

    private GameViewDecoder Decoder => _observer.FindComponent<GameViewDecoder>()!;

    private void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            _trainee.Step();
            _observer.Step();
            if (clock.ElapsedMilliseconds > 30_000)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            }
            // Real sockets between the worlds: give the receivers a moment; the condition decides.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_observer_shows_the_trainees_view_once_streaming_starts_after_the_load()
    {
        // The JPEG worker queues the frame itself, so the observer may show it before the trainee's next
        // frame notes it as sent.
        StepUntil(() => _observerTrace.Of("frame-shown").Count > 0 && _traineeTrace.Of("frame-sent").Count > 0, "the observer to show a frame");

        var sent = _traineeTrace.Of("frame-sent");
        Assert.NotEmpty(sent);
        Assert.True(sent[0].T >= TraineeStreaming.StartStreamingAfter - 1e-6, $"the first frame went out at {sent[0].T} s");
        var shown = Decoder.ReceivedTexture2D!;
        Assert.Equal((1280, 720), (shown.Width, shown.Height));
        var centre = shown.GetPixel(640, 360);
        Assert.InRange(centre.G, s_eyeBackground.G - 0.03f, s_eyeBackground.G + 0.03f);
        Assert.InRange(centre.R, s_eyeBackground.R - 0.03f, s_eyeBackground.R + 0.03f);

        // The window shows the frame over all of it, with the rate and the connection's status in the
        // corner; the network manager's own status comes with the details (F3).
        _observer.FindComponent<ObserverViewDisplay>()!.Details = true;
        _observer.Step();
        var screen = _observer.Find(ObserverView.ScreenName)!;
        Assert.Same(shown, screen.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        var camera = _observer.Find(ObserverView.ObjectName)!.GetComponent<Camera>()!;
        var bottomLeft = camera.WorldToScreenPoint(screen.Transform.TransformPoint(new System.Numerics.Vector3(-0.5f, -0.5f, 0)));
        var topRight = camera.WorldToScreenPoint(screen.Transform.TransformPoint(new System.Numerics.Vector3(0.5f, 0.5f, 0)));
        Assert.Equal(0, bottomLeft.X, 0.5f);
        Assert.Equal(0, bottomLeft.Y, 0.5f);
        Assert.Equal(1280, topRight.X, 0.5f);
        Assert.Equal(720, topRight.Y, 0.5f);
        var status = _observer.FindComponent<UIText>()!.Text;
        Assert.Matches(@"^Obraz: \d+ sn\./s, 1280 × 720\nSleduji: 127\.0\.0\.1 – připojeno\nposlední obraz před 0\.0 s · ", status);
        Assert.Contains("Network Type: Client", status, StringComparison.Ordinal);
        Assert.Contains("Is Connected: True", status, StringComparison.Ordinal);
    }

    [Fact]
    public void Streaming_starts_again_after_the_trainees_scene_is_loaded_again()
    {
        StepUntil(() => _observerTrace.Of("frame-shown").Count > 0, "the first frame");
        _trainee.Scenes.LoadScene(0);
        _trainee.Step();
        var reloadedAt = _trainee.Clock.GameTime;
        SendEveryFrame();
        var before = _observerTrace.Of("frame-shown").Count;

        StepUntil(() => _observerTrace.Of("frame-shown").Count > before + 2, "frames from the reloaded scene");
        var again = _traineeTrace.Of("frame-sent").Where(e => e.T > reloadedAt).ToList();
        Assert.True(again[0].T - reloadedAt >= TraineeStreaming.StartStreamingAfter - 0.05, "streaming waits for the reloaded scene to settle");
        Assert.Equal(0L, Convert.ToInt64(again[0]["dataID"]));
    }

    [Fact]
    public void A_still_view_is_captured_only_once_an_observer_registers_and_reaches_it_at_once()
    {
        var encoder = _trainee.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == 1001);
        encoder.ignoreSimilarTexture = true;
        // Encoded on the main thread, so the send follows the capture by a frame of the simulated clock
        // (a worker would take its real time, many simulated frames on a loaded machine).
        encoder.AsyncMode = false;
        // Only the trainee runs: nobody has registered, so nothing is captured.
        _trainee.RunFor(TraineeStreaming.StartStreamingAfter + 5);
        Assert.Empty(_traineeTrace.Of("frame-sent"));
        Assert.Null(encoder.CapturedTexture);

        StepUntil(() => _observerTrace.Of("frame-shown").Count > 0, "the late observer to show the still view");
        var sent = _traineeTrace.Of("frame-sent");
        var registered = _traineeTrace.Of("net").Where(e => (string)e["event"]! == "client-connected").ToList();
        Assert.NotEmpty(registered);
        Assert.True(sent[0].T - registered[0].T < 0.1, $"the first frame went out {sent[0].T - registered[0].T:F3} s after the registration");
    }

    [Fact]
    public void The_observer_s_3D_view_switches_the_trainee_s_point_cloud_on_and_off_over_the_network()
    {
        StepUntil(() => _observerTrace.Of("frame-shown").Count > 0, "the observer to be connected");
        var encoder = _trainee.FindComponents<DravPCStreamEncoder>(includeInactive: true).Single();
        var viewer = _observer.FindComponent<PointCloudViewer>()!;
        Assert.False(encoder.Enabled);
        viewer.Toggle();
        StepUntil(() => encoder.Enabled, "the trainee to start the point cloud");
        viewer.Toggle();
        StepUntil(() => !encoder.Enabled, "the trainee to stop it");
    }
}
