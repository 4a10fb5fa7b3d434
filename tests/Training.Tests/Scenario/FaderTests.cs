using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Fades;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Tests.Scenario;

public sealed class FaderTests : IDisposable
{
    /// <summary>One step of alpha at 72 frames per second with fadeSpeed 0.8.</summary>
    private const float Step = 1f / 72 / 0.8f;

    private readonly Stage _stage = new();
    private Fader _fader = null!;
    private Material _overlay = null!;

    public void Dispose() => _stage.Dispose();

    private MeshRenderer _overlayRenderer = null!;

    private void Load(string kind, float overlayAlpha = 0f, bool enabled = false, Action<Fader>? configure = null)
    {
        _stage.Load(scene =>
        {
            var overlay = scene.CreateObject("Overlay");
            _overlay = new Material("Fade", Color.Black.WithAlpha(overlayAlpha));
            _overlayRenderer = overlay.AddComponent<MeshRenderer>(r => r.Material = _overlay);
            overlay.AddComponent<FadeOverlayVisibility>();
            var o = scene.CreateObject("Camera");
            void Configure(Fader f)
            {
                f.fadeObject = overlay;
                f.Enabled = enabled;
                configure?.Invoke(f);
            }
            _fader = kind switch
            {
                nameof(SceneFader) => o.AddComponent<SceneFader>(Configure),
                nameof(SceneFaderIN) => o.AddComponent<SceneFaderIN>(Configure),
                _ => o.AddComponent<SceneFaderOUT>(Configure),
            };
        });
    }

    /// <summary>The overlay's alpha after each frame until <paramref name="until"/>, with the clock's t.</summary>
    private List<(double T, float Alpha)> Record(double until)
    {
        var frames = new List<(double, float)>();
        while (_stage.T < until)
        {
            _stage.World.Step();
            frames.Add((_stage.T, _overlay.Color.A));
        }
        return frames;
    }

    [Theory]
    [InlineData(nameof(SceneFader), false)]
    [InlineData(nameof(SceneFaderIN), true)]
    public void The_overlay_draws_while_it_darkens_the_view_and_not_the_veil_a_fade_from_black_leaves(string kind, bool drawnAtTheEnd)
    {
        Load(kind, enabled: true);
        var drawnDuring = new List<bool>();
        while (_stage.T < 0.6)
        {
            _stage.World.Step();
            if (_stage.T > 0.15)
            {
                drawnDuring.Add(_overlayRenderer.Enabled);
            }
        }
        Record(1.5);

        Assert.All(drawnDuring, Assert.True);
        Assert.Equal(drawnAtTheEnd, _overlayRenderer.Enabled);
        // The faders' state is untouched: the overlay keeps the alpha its last step left.
        Assert.InRange(_overlay.Color.A, drawnAtTheEnd ? 1 - (2 * Step) : 0, drawnAtTheEnd ? 1 : 2 * Step);
    }

    [Theory]
    [InlineData(nameof(SceneFaderIN), Step, 57 * Step)]
    [InlineData(nameof(SceneFader), 1 - Step, 1 - (57 * Step))]
    [InlineData(nameof(SceneFaderOUT), 1 - Step, 1 - (57 * Step))]
    public void A_fade_steps_from_its_full_value_from_0_1_s_and_stops_one_step_short_of_its_end(string kind, float first, float last)
    {
        // Whatever the overlay shows, a fade starts from its own full value: the clear overlay
        // becomes nearly opaque in the first frame of a fade from black.
        Load(kind);
        _stage.Call(() => _fader.Enabled = true);
        var frames = Record(until: 1.2);

        var changes = frames.Where((f, i) => f.Alpha != (i == 0 ? 0 : frames[i - 1].Alpha)).ToList();
        Assert.Equal(57, changes.Count);
        Assert.InRange(changes[0].T, 0.1, 0.1 + (1.0 / 72));
        Assert.Equal(first, changes[0].Alpha, 4);
        Assert.Equal(last, changes[^1].Alpha, 4);
        Assert.True(_fader.fadeFishished);

        var trace = _stage.Recorder.Of("fade");
        Assert.Equal(["start", "end"], trace.Select(e => e.Text("phase")));
        Assert.Equal(first, (float)trace[0]["alpha"]!, 4);
        Assert.Equal(last, (float)trace[1]["alpha"]!, 4);
    }

    [Fact]
    public void Fade_to_black_with_defaults_leaves_the_overlay_at_about_0_9896_after_58_steps()
    {
        Load(nameof(SceneFaderIN));
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(0.1);
        var start = _stage.World.Clock.FrameCount;
        Assert.Equal(0.01736f, _overlay.Color.A, 5);

        // Steps 1 to 57 write; the 58th leaves [0, 1] and writes nothing; the loop then ends.
        _stage.World.Run(56);
        Assert.Equal(0.98958f, _overlay.Color.A, 5);
        Assert.False(_fader.fadeFishished);
        _stage.World.Run(2);
        Assert.Equal(0.98958f, _overlay.Color.A, 5);
        Assert.True(_fader.fadeFishished);
        Assert.Equal(58, _stage.World.Clock.FrameCount - start);
    }

    [Fact]
    public void A_fadeSpeed_of_0_ends_the_fade_at_once_and_leaves_the_overlay_unchanged()
    {
        Load(nameof(SceneFaderIN), overlayAlpha: 0.3f, configure: f => f.fadeSpeed = 0);
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(0.1);
        _stage.World.Step();
        Assert.True(_fader.fadeFishished);
        Assert.Equal(0.3f, _overlay.Color.A);
        Assert.Equal(0, _stage.World.RunningSequenceCount);
    }

    [Fact]
    public void Switching_a_fader_off_stops_neither_its_delayed_start_nor_its_fade()
    {
        Load(nameof(SceneFaderIN));
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(0.05);
        _fader.Enabled = false;
        _stage.At(0.5);
        Assert.InRange(_overlay.Color.A, 0.3f, 0.7f);
        _stage.At(1.2);
        Assert.True(_fader.fadeFishished);
        Assert.Equal(0.98958f, _overlay.Color.A, 5);
    }

    [Fact]
    public void Deactivating_the_faders_object_ends_its_fade_where_it_stands()
    {
        Load(nameof(SceneFaderIN));
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(0.5);
        _fader.SceneObject.SetActive(false);
        var stopped = _overlay.Color.A;
        _stage.At(2);
        Assert.Equal(stopped, _overlay.Color.A);
        Assert.False(_fader.fadeFishished);
    }

    [Fact]
    public void Switching_on_a_fader_that_is_on_starts_nothing_and_one_on_in_the_scene_fades_at_scene_start()
    {
        Load(nameof(SceneFaderOUT), overlayAlpha: 1, enabled: true);
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(1.2);
        Assert.True(_fader.fadeFishished);
        Assert.Equal(1 - (57 * Step), _overlay.Color.A, 4);
        var start = Assert.Single(_stage.Recorder.Of("fade"), e => e.Text("phase") == "start");
        Assert.InRange(start.T, 0.1, 0.1 + (1.0 / 72));
    }

    [Fact]
    public void The_direction_is_read_when_the_fade_starts_not_at_the_switch_on()
    {
        Load(nameof(SceneFaderIN), overlayAlpha: 1);
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(0.05);
        _fader.fadeDirection = Fader.FadeDirection.Out;
        _stage.At(1.2);
        Assert.Equal(1 - (57 * Step), _overlay.Color.A, 4);
    }

    [Theory]
    [InlineData(false, "fadeObject of SceneFaderIN on 'Camera' is not set")]
    [InlineData(true, "fadeRenderer of SceneFaderIN on 'Camera' is not set")]
    public void An_overlay_that_is_unset_or_has_no_renderer_fails_the_first_step_and_the_fade_never_finishes(
        bool overlaySet, string error)
    {
        _stage.Load(scene =>
        {
            var bare = scene.CreateObject("Bare");
            _fader = scene.CreateObject("Camera").AddComponent<SceneFaderIN>(f =>
            {
                f.fadeObject = overlaySet ? bare : null;
                f.Enabled = false;
            });
        });
        _stage.Call(() => _fader.Enabled = true);
        _stage.At(1.2);
        Assert.False(_fader.fadeFishished);
        var message = Assert.Single(_stage.Errors);
        Assert.Contains("sequence Fade failed", message);
        Assert.Contains(error, message);
    }
}
