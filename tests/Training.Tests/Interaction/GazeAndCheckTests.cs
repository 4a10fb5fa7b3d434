using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Tests.Interaction;

public sealed class GazeAndCheckTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Dispose();

    /// <summary>A 1 m box whose near face is <paramref name="distance"/> ahead of x on the z axis.</summary>
    private SceneObject Box(string name, float x, float distance = 5)
    {
        var box = _world.CreateObject(name);
        box.Transform.Position = new Vector3(x, 0, distance + 0.5f);
        box.AddComponent<BoxCollider>();
        return box;
    }

    private (EyeCastObject Target, Func<int> Fired) Target(string name, float x, float activatedTime)
    {
        var fired = 0;
        var target = Box(name, x).AddComponent<EyeCastObject>(t =>
        {
            t.activatedTime = activatedTime;
            t.events.AddListener(() => fired++);
        });
        return (target, () => fired);
    }

    private EyeCast Eye() => _world.CreateObject("CenterEyeAnchor").AddComponent<EyeCast>();

    [Fact]
    public void Dwell_time_carries_over_from_target_to_target_and_only_a_miss_resets_it()
    {
        var (a, aFired) = Target("A", 0, activatedTime: 0.2f);
        Box("Wall", 1.5f);
        var (b, bFired) = Target("B", 3, activatedTime: 0.25f);
        var eye = Eye();

        _world.RunFor(0.3);
        Assert.True(a.activated);
        var dwelt = eye.activeTime;

        eye.Transform.Position = new Vector3(1.5f, 0, 0);
        _world.Run(5);
        Assert.Equal("Wall", eye.hitTarget?.Name);
        Assert.Equal(dwelt, eye.activeTime);

        eye.Transform.Position = new Vector3(3, 0, 0);
        _world.Step();
        Assert.True(b.activated);

        eye.Transform.Position = new Vector3(10, 0, 0);
        _world.Run(3);
        Assert.Equal((null, 0f), (eye.hitTarget, eye.activeTime));
        Assert.False(b.activated);
        Assert.True(a.activated);
        Assert.Equal((1, 1), (aFired(), bFired()));
        Assert.True(a.done && b.done);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void A_target_activates_only_when_the_dwell_time_is_strictly_greater_than_it_needs(int ulps, bool activated)
    {
        var (target, _) = Target("A", 0, activatedTime: 100);
        var eye = Eye();
        _world.Run(10);

        // Paused, the caster still casts every frame but adds nothing: the comparison alone decides.
        _world.Clock.TimeScale = 0;
        target.activatedTime = ulps == 0 ? eye.activeTime : MathF.BitDecrement(eye.activeTime);
        _world.Step();

        Assert.Equal(activated, target.activated);
    }

    [Theory]
    [InlineData(99.5f, true)]
    [InlineData(100.5f, false)]
    public void The_gaze_ray_reaches_its_distance_and_no_further(float distance, bool hit)
    {
        Box("Far", 0, distance);
        var eye = Eye();
        _world.Step();
        Assert.Equal(hit, eye.hitTarget is not null);
    }

    private (CheckSystem Check, Func<int> Fired) Check(CheckSystem.boolean status, params SceneObject?[] watched)
    {
        var fired = 0;
        var check = _world.CreateObject("Check").AddComponent<CheckSystem>(c =>
        {
            c.checkStatus = status;
            c.checkObjects = watched;
            c.afterSucces.AddListener(() => fired++);
        });
        return (check, () => fired);
    }

    [Fact]
    public void An_empty_check_succeeds_on_its_first_frame_switches_itself_off_and_restarts_when_switched_on()
    {
        var (check, fired) = Check(CheckSystem.boolean.True);
        _world.Run(3);
        Assert.Equal(1, fired());
        Assert.False(check.Enabled);

        check.Enabled = true;
        _world.Run(3);
        Assert.Equal(2, fired());
    }

    // Watched objects: 'A' active, 'I' inactive, 'D' destroyed, '-' unset.
    [Theory]
    [InlineData(CheckSystem.boolean.True, "AA", true)]
    [InlineData(CheckSystem.boolean.True, "AI", false)]
    [InlineData(CheckSystem.boolean.False, "II", true)]
    [InlineData(CheckSystem.boolean.False, "IA", false)]
    [InlineData(CheckSystem.boolean.False, "ID-", true)]
    [InlineData(CheckSystem.boolean.True, "A-", false)]
    [InlineData((CheckSystem.boolean)7, "AI", true)]
    public void A_check_succeeds_once_every_watched_object_is_in_the_wanted_state(CheckSystem.boolean status, string states, bool succeeds)
    {
        var watched = states.Select(s =>
        {
            if (s == '-')
            {
                return null;
            }
            var o = _world.CreateObject("Watched");
            o.SetActive(s == 'A');
            if (s == 'D')
            {
                _world.DestroyImmediate(o);
            }
            return o;
        }).ToArray();
        var (check, fired) = Check(status, watched);
        _world.Step();

        Assert.Equal(succeeds ? 1 : 0, fired());
        Assert.Equal((succeeds, !succeeds), (check.check, check.Enabled));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_check_and_the_gaze_target_still_fire_once()
    {
        var (check, fired) = Check(CheckSystem.boolean.True);
        var unset = _world.CreateObject("Switch").AddComponent<ZapniObj>();
        check.afterSucces.AddListener(unset.Zapni);
        var (target, _) = Target("A", 0, activatedTime: 0);
        target.events.AddListener(unset.Zapni);
        Eye();

        _world.Run(10);

        Assert.Equal((1, false), (fired(), check.Enabled));
        Assert.True(target.done);
        Assert.Equal(2, _world.Log.Errors.Count(e => e.Message.Contains("Obj of ZapniObj on 'Switch' is not set", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_check_of_another_kind_lets_every_entry_pass()
    {
        var inactive = _world.CreateObject("Off");
        inactive.SetActive(false);
        var (check, fired) = Check(CheckSystem.boolean.True, inactive);
        check.type = (CheckSystem.CheckControl)3;
        _world.Step();
        Assert.Equal(1, fired());
    }

    [Theory]
    [InlineData(0f, 72)]
    [InlineData(0.1f, 9)]
    public void A_timer_fires_in_the_first_frame_past_its_period_and_drops_the_rest(float controlTime, int firings)
    {
        var fired = 0;
        _world.CreateObject("Timer").AddComponent<TimeCheckSystem>(t =>
        {
            t.controlTime = controlTime;
            t.elapsedEvent.AddListener(() => fired++);
        });
        _world.Run(72);
        Assert.Equal(firings, fired);
    }
}
