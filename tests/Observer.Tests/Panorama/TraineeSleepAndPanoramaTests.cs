using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Observer.Panorama;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.Panorama;

/// <summary>
/// The trainee's energy saving and panorama as observers see them: a trainee's scene and an
/// observer in worlds of their own on the simulated clock, over loopback (broadcasts on
/// 127.255.255.255 only, free ports).
/// </summary>
public sealed class TraineeSleepAndPanoramaTests : IDisposable
{
    private readonly World _trainee = new(WorldOptions.Simulated(60));
    private readonly World _observer = new(WorldOptions.Simulated(60));
    private readonly TraceRecorder _observerTrace = new();
    private readonly TraceRecorder _traineeTrace = new();

    // The worlds' clocks run ahead of the wall clock that discovery keeps to: the trainee stays busy until the observer is in.
    private bool _turnHead;

    public void Dispose()
    {
        _trainee.Shutdown();
        _observer.Shutdown();
    }

    private void Start(float sleepAfter = 120, bool panorama = false)
    {
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
        };
        foreach (var world in new[] { _trainee, _observer })
        {
            world.Service(_ => overrides);
            world.AddRenderer(world.Graphics);
        }
        RunSettings.Of(_trainee).SleepAfterSeconds = sleepAfter;
        RunSettings.Of(_observer).Panorama = panorama;
        _trainee.Input.Gyro.ReportsHeadPose = true;
        _trainee.Trace.AddSink(_traineeTrace);
        _observer.Trace.AddSink(_observerTrace);
        _trainee.Scenes.Register(new SceneDefinition("Trainee", scene => TraineeStreaming.Add(scene, HeadsetRig.Build(scene))));
        _observer.Scenes.Register(ObserverScene.Definition);
        _trainee.Scenes.LoadScene(0);
        _observer.Scenes.LoadScene(0);
        _trainee.Step();
        _observer.Step();
        // A still headless picture would go out once; the observer may find the server after that.
        foreach (var encoder in _trainee.FindComponents<GameViewEncoder>(includeInactive: true))
        {
            encoder.ignoreSimilarTexture = false;
        }
    }

    private TraineeStreamSwitch Streams => _trainee.FindComponent<TraineeStreamSwitch>()!;

    private ObserverViewDisplay Display => _observer.FindComponent<ObserverViewDisplay>()!;

    private const double MaxSpeedUp = 4;

    private void StepUntil(Func<bool> condition, string what, double maxSeconds = 120)
    {
        var clock = Stopwatch.StartNew();
        var start = _trainee.Clock.GameTime;
        var end = start + maxSeconds;
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 60_000 || _trainee.Clock.GameTime > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what} (at {_trainee.Clock.GameTime:0.00} s; sent {_traineeTrace.Of("frame-sent").Count}, shown {_observerTrace.Of("frame-shown").Count}, log {string.Join(" | ", _trainee.Log.Entries.Select(e => e.Message).Take(12))})");
            }
            if (_turnHead)
            {
                _trainee.Headset.Yaw += 1;
            }
            _trainee.Step();
            _observer.Step();
            // Real sockets between the worlds, whose search and handshakes take real time: the
            // simulated clocks may run ahead of the wall clock, but at most four times as fast, so
            // the bounds in simulated time hold on a quiet machine as on a busy one (where a
            // simulated second can take several, hence the generous wall-clock bound).
            var ahead = ((_trainee.Clock.GameTime - start) / MaxSpeedUp) - clock.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
        }
    }

    [Fact]
    public void An_idle_trainee_sleeps_with_its_streams_off_the_observer_says_so_and_activity_wakes_both()
    {
        Start(sleepAfter: 6);
        _turnHead = true;
        StepUntil(() => Display.Picture!.MainTexture is not null, "the first frame");
        _turnHead = false;
        var stillFrom = _trainee.Clock.GameTime;
        var view = _trainee.FindComponent<GameViewEncoder>()!;
        Assert.True(view.Enabled);
        Assert.False(Display.TraineeIdle);

        StepUntil(() => Display.TraineeIdle, "the observer to hear that the trainee is idle");
        Assert.True(Streams.Asleep);
        Assert.InRange(_trainee.Clock.GameTime - stillFrom, 6, 7.5);
        Assert.False(view.Enabled);
        Assert.All(_trainee.FindComponents<AudioEncoder>(includeInactive: true), e => Assert.False(e.Enabled));
        Assert.True(_trainee.Find(TraineeEnergySaving.PanelName)!.ActiveSelf);
        _observer.Step();
        Assert.False(_observer.Find(ObserverView.ScreenName) is not null, "the frozen picture is hidden");
        Assert.Contains(_observer.Log.Entries, e => e.Message == TraineeStreamSwitch.IdleMessage);

        // Turning the head for a second wakes the trainee; its frames bring the observer's picture back.
        var frames = _observerTrace.Of("frame-shown").Count;
        for (var i = 0; i < 70; i++)
        {
            _trainee.Headset.Yaw += 1;
            _trainee.Step();
            _observer.Step();
        }
        Assert.False(Streams.Asleep);
        Assert.True(view.Enabled);
        StepUntil(() => _observerTrace.Of("frame-shown").Count > frames && !Display.TraineeIdle, "frames after waking");
    }

    [Fact]
    public void The_panorama_streams_under_its_own_label_only_while_an_observer_asks_for_it()
    {
        Start(panorama: true);
        var panorama = _trainee.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == TraineeStreaming.PanoramaLabel);
        Assert.Equal((TraineeStreaming.PanoramaResolution, true, false), (panorama.Resolution, panorama.PanoramaMode, panorama.Enabled));
        // Headless, the panorama is drawn pixel by pixel on the CPU: a small one keeps the test light.
        panorama.Resolution = new System.Numerics.Vector2(256, 128);
        panorama.CubemapResolution = GameViewCubemapSample.Minimum;
        StepUntil(() => _observerTrace.Of("frame-shown").Count > 0, "a panorama frame");
        Assert.True(panorama.Enabled);
        Assert.Equal(1, Streams.PanoramaAsks);
        var shown = _observerTrace.Of("frame-shown")[0];
        Assert.Equal(TraineeStreaming.PanoramaLabel, Convert.ToInt32(shown["label"]));
        Assert.Equal((256L, 128L), (Convert.ToInt64(shown["width"]), Convert.ToInt64(shown["height"])));

        // The observer goes away without a word: its ask lapses and the panorama stops.
        _observer.FindComponent<PanoramaRequester>()!.SceneObject.SetActive(false);
        var gone = _trainee.Clock.RealTime;
        StepUntil(() => !panorama.Enabled, "the panorama to stop");
        Assert.InRange(_trainee.Clock.RealTime - gone, 0, TraineeStreamSwitch.AskLastsSeconds + 1.5);
        Assert.Equal(0, Streams.PanoramaAsks);
    }

    [Fact]
    public void Asks_are_counted_per_observer_and_one_withdrawing_leaves_the_others()
    {
        _trainee.AddRenderer(_trainee.Graphics);
        _trainee.Scenes.LoadScene(new SceneDefinition("Switch", scene =>
        {
            var o = scene.CreateObject("Streams");
            var view = o.AddComponent<GameViewEncoder>(e => e.Enabled = false);
            var pano = o.AddComponent<GameViewEncoder>(e => { e.Enabled = false; e.label = TraineeStreaming.PanoramaLabel; });
            o.AddComponent<TraineeStreamSwitch>(s => { s.View = view; s.Panorama = pano; });
        }));
        _trainee.Step();
        var streams = Streams;
        var pano = streams.Panorama!;
        streams.Action_PanoramaRequest(ObserverRequest.Panorama("a", on: true));
        Assert.False(pano.Enabled, "nothing streams before the scene has settled");
        streams.Action_Start();
        Assert.True(pano.Enabled);
        streams.Action_PanoramaRequest(ObserverRequest.Panorama("b", on: true));
        streams.Action_PanoramaRequest(ObserverRequest.Panorama("a", on: false));
        Assert.True(pano.Enabled);
        streams.Action_Sleep();
        Assert.False(pano.Enabled || streams.View!.Enabled);
        streams.Action_Wake();
        Assert.True(pano.Enabled && streams.View!.Enabled);
        _trainee.RunFor(TraineeStreamSwitch.AskLastsSeconds + 0.1);
        Assert.False(pano.Enabled, "b's ask lapsed");
        Assert.True(streams.View!.Enabled);
    }
}
