namespace FireDrill.Engine.Sequences;

/// <summary>
/// Runs the world's timed sequences. A run's first step executes inside the start call; later
/// steps execute in the frame's sequence phase once their wait is over, and end-of-frame waits in
/// the end-of-frame phase. A run never resumes in the frame phase in which it yielded.
/// </summary>
internal sealed class SequenceScheduler(World world)
{
    /// <summary>Tolerance of time waits: summed frame times may land a hair below a whole number of seconds.</summary>
    private const double TimeEpsilon = 1e-6;

    private readonly List<SequenceRun> _runs = [];
    private bool _hasEnded;

    public int RunningCount => _runs.Count(r => r.IsRunning);

    public SequenceRun Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var run = new SequenceRun(owner, steps);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Error($"{owner}: sequence {run.Name} cannot start because '{owner.Name}' is inactive");
            run.End();
            return run;
        }
        owner.AddRun(run);
        _runs.Add(run);
        Advance(run, atEndOfFrame: false);
        return run;
    }

    /// <summary>Frame phase: resume every run whose wait is over, in the order the runs were started.</summary>
    public void ResumeDue()
    {
        var clock = world.Clock;
        var frame = clock.FrameCount;
        var count = _runs.Count;
        for (var i = 0; i < count; i++)
        {
            var run = _runs[i];
            if (run.IsRunning && run.YieldFrame < frame && IsDue(run, clock))
            {
                Advance(run, atEndOfFrame: false);
            }
        }
        Compact();
    }

    /// <summary>End-of-frame phase: resume the runs that wait for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        var frame = world.Clock.FrameCount;
        var count = _runs.Count;
        for (var i = 0; i < count; i++)
        {
            var run = _runs[i];
            if (run.IsRunning && run.Wait.WaitKind == Wait.Kind.EndOfFrame
                && !(run.YieldFrame == frame && run.YieldedAtEndOfFrame))
            {
                Advance(run, atEndOfFrame: true);
            }
        }
        Compact();
    }

    public void Ended() => _hasEnded = true;

    /// <summary>Ends every run; used when the world shuts down.</summary>
    public void StopAll()
    {
        foreach (var run in _runs)
        {
            run.End();
        }
        _runs.Clear();
    }

    private bool IsDue(SequenceRun run, FrameClock clock)
    {
        var wait = run.Wait;
        switch (wait.WaitKind)
        {
            case Wait.Kind.Frame:
                return true;
            case Wait.Kind.Seconds:
                return clock.GameTime - run.WaitStart >= wait.Duration - TimeEpsilon;
            case Wait.Kind.RealSeconds:
                return clock.RealTime - run.WaitStart >= wait.Duration - TimeEpsilon;
            case Wait.Kind.Run:
                return !((SequenceRun)wait.Target!).IsRunning;
            case Wait.Kind.Until:
                try
                {
                    return ((Func<bool>)wait.Target!)();
                }
                catch (Exception ex)
                {
                    Fail(run, ex);
                    return false;
                }
            default:
                return false;
        }
    }

    private void Advance(SequenceRun run, bool atEndOfFrame)
    {
        bool more;
        run.IsExecuting = true;
        try
        {
            more = run.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            run.IsExecuting = false;
            Fail(run, ex);
            return;
        }
        run.IsExecuting = false;

        if (!run.IsRunning)
        {
            // The step ended its own run (for example by deactivating its object).
            run.DisposeSteps();
            _hasEnded = true;
            return;
        }
        if (!more)
        {
            Finish(run);
            return;
        }
        var wait = run.Steps.Current;
        var clock = world.Clock;
        run.Wait = wait;
        run.WaitStart = wait.WaitKind == Wait.Kind.RealSeconds ? clock.RealTime : clock.GameTime;
        run.YieldFrame = clock.FrameCount;
        run.YieldedAtEndOfFrame = atEndOfFrame;
    }

    private void Fail(SequenceRun run, Exception ex)
    {
        world.Log.Error($"{run.Owner}: sequence {run.Name} failed: {ex.GetType().Name}: {ex.Message}");
        Finish(run);
    }

    private void Finish(SequenceRun run)
    {
        run.End();
        run.Owner.RemoveRun(run);
        _hasEnded = true;
    }

    private void Compact()
    {
        if (_hasEnded)
        {
            _runs.RemoveAll(static r => !r.IsRunning);
            _hasEnded = false;
        }
    }
}
