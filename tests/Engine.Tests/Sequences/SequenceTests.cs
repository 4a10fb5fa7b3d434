namespace FireDrill.Engine.Tests.Sequences;

public sealed class SequenceTests : IDisposable
{
    private readonly World _world = Worlds.At72();
    private readonly Runner _runner;

    public void Dispose() => _world.Dispose();
    private readonly List<(string Step, long Frame, double Time)> _steps = [];

    public SequenceTests()
    {
        _runner = _world.CreateObject("Owner").AddComponent<Runner>();
        _world.Step();
    }

    private void Mark(string step) => _steps.Add((step, _world.Clock.FrameCount, _world.Clock.GameTime));

    private IEnumerator<Wait> OneSecond()
    {
        Mark("first");
        yield return Wait.Seconds(1);
        Mark("second");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_1s_wait_resumes_72_frames_later()
    {
        var startFrame = _world.Clock.FrameCount;
        var run = _runner.StartSequence(OneSecond());
        Assert.Equal([("first", startFrame, _world.Clock.GameTime)], _steps);

        _world.Run(71);
        Assert.Single(_steps);
        Assert.True(run.IsRunning);
        _world.Step();

        Assert.Equal(2, _steps.Count);
        Assert.Equal(startFrame + 72, _steps[1].Frame);
        Assert.Equal(1.0, _steps[1].Time - _steps[0].Time, 9);
        Assert.False(run.IsRunning);
    }

    [Fact]
    public void A_paused_clock_holds_game_time_waits_and_a_real_time_wait_goes_on()
    {
        var real = false;
        _runner.StartSequence(OneSecond());
        _runner.StartSequence(RealTime());
        _world.Clock.TimeScale = 0;
        _world.Run(200);
        Assert.Single(_steps);
        Assert.True(real);

        _world.Clock.TimeScale = 1;
        _world.Run(73);
        Assert.Equal(2, _steps.Count);

        IEnumerator<Wait> RealTime()
        {
            yield return Wait.RealSeconds(1);
            real = true;
        }
    }

    [Fact]
    public void Deactivating_the_owner_abandons_its_runs_but_switching_the_behaviour_off_does_not()
    {
        var run = _runner.StartSequence(OneSecond());
        _runner.Enabled = false;
        _world.RunFor(1.01);
        Assert.Equal(2, _steps.Count);
        Assert.False(run.IsRunning);

        _runner.Enabled = true;
        var second = _runner.StartSequence(OneSecond());
        _runner.SceneObject.SetActive(false);
        Assert.False(second.IsRunning);
        _runner.SceneObject.SetActive(true);
        _world.RunFor(2);
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void A_second_start_runs_alongside_the_first_and_StopAllSequences_ends_both()
    {
        _runner.StartSequence(OneSecond());
        _world.RunFor(0.5);
        _runner.StartSequence(OneSecond());
        Assert.Equal(2, _runner.RunningSequenceCount);
        _world.RunFor(0.51);
        Assert.Equal(["first", "first", "second"], _steps.Select(s => s.Step));

        _runner.StopAllSequences();
        _world.RunFor(1);
        Assert.Equal(3, _steps.Count);
        Assert.Equal(0, _world.RunningSequenceCount);
    }

    [Fact]
    public void Frame_end_of_frame_until_and_another_run_are_waited_for()
    {
        var order = new List<string>();
        var flag = false;
        var inner = _runner.StartSequence(Inner());
        _runner.StartSequence(Outer());
        Assert.Equal(["outer0"], order);

        _world.Step();
        Assert.Equal(["outer0", "outer-frame", "outer-eof"], order);
        flag = true;
        _world.Step();
        Assert.Equal(["outer0", "outer-frame", "outer-eof", "outer-until"], order);
        _world.RunFor(0.3);
        Assert.Equal("outer-after-inner", order[^1]);
        Assert.False(inner.IsRunning);

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.25);
        }

        IEnumerator<Wait> Outer()
        {
            order.Add("outer0");
            yield return Wait.Frame;
            order.Add("outer-frame");
            yield return Wait.EndOfFrame;
            order.Add("outer-eof");
            yield return Wait.Until(() => flag);
            order.Add("outer-until");
            yield return Wait.For(inner);
            order.Add("outer-after-inner");
        }
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_only_its_own_run()
    {
        _runner.StartSequence(Failing());
        _runner.StartSequence(OneSecond());
        _world.RunFor(1.01);

        Assert.Equal(2, _steps.Count);
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains("Runner on 'Owner': sequence Failing failed: NullReferenceException", error.Message);

        static IEnumerator<Wait> Failing()
        {
            yield return Wait.Seconds(0.5);
            SceneObject? missing = null;
            missing!.SetActive(true);
        }
    }

    [Fact]
    public void A_step_that_deactivates_its_own_object_ends_the_run_there()
    {
        var after = false;
        _runner.StartSequence(SelfHiding());
        _world.Run(3);
        Assert.False(after);
        Assert.Equal(0, _runner.RunningSequenceCount);

        IEnumerator<Wait> SelfHiding()
        {
            yield return Wait.Frame;
            _runner.SceneObject.SetActive(false);
            yield return Wait.Frame;
            after = true;
        }
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        _runner.Invoke(() => calls++, 0.5);
        _world.Run(35);
        Assert.Equal(0, calls);
        _world.Step();
        Assert.Equal(1, calls);
        _world.RunFor(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_runs_nothing()
    {
        _runner.SceneObject.SetActive(false);
        var run = _runner.StartSequence(OneSecond());
        Assert.False(run.IsRunning);
        Assert.Empty(_steps);
        Assert.Contains("inactive", Assert.Single(_world.Log.Errors).Message);
    }

    [Fact]
    public void A_scene_load_discards_every_run()
    {
        _world.Scenes.Register(new SceneDefinition("Empty", _ => { }));
        _runner.StartSequence(OneSecond());
        _world.Scenes.LoadScene(0);
        _world.RunFor(2);
        Assert.Single(_steps);
        Assert.Equal(0, _world.RunningSequenceCount);
        Assert.True(_runner.IsDestroyed);
    }
}
