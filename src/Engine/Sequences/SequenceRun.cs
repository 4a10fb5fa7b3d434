namespace FireDrill.Engine.Sequences;

/// <summary>
/// One run of a timed sequence, owned by a behaviour. Runs are independent: starting the same
/// sequence again makes a second run beside the first.
/// </summary>
public sealed class SequenceRun
{
    internal SequenceRun(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
        Name = NameOf(steps);
    }

    public Behaviour Owner { get; }

    /// <summary>The sequence's method name, taken from the iterator.</summary>
    public string Name { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Wait { get; set; }

    /// <summary>Game or real time at which the current wait began.</summary>
    internal double WaitStart { get; set; }

    internal long YieldFrame { get; set; }

    internal bool YieldedAtEndOfFrame { get; set; }

    /// <summary>A step is running right now; the run may be ended from inside it.</summary>
    internal bool IsExecuting { get; set; }

    internal void End()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        if (!IsExecuting)
        {
            DisposeSteps();
        }
    }

    internal void DisposeSteps()
    {
        try
        {
            Steps.Dispose();
        }
        catch (Exception)
        {
            // Disposing an iterator runs its finally blocks; a failure there must not escape the scheduler.
        }
    }

    public override string ToString() => $"{Name} of {Owner}";

    private static string NameOf(IEnumerator<Wait> steps)
    {
        // Compiler-generated iterator types are named "<Method>d__N", or "<<Outer>g__Local|0_1>d" for local functions.
        var typeName = steps.GetType().Name;
        var local = typeName.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var bar = typeName.IndexOf('|', local);
            return bar > local ? typeName[(local + 3)..bar] : typeName;
        }
        var open = typeName.IndexOf('<', StringComparison.Ordinal);
        var close = typeName.IndexOf('>', StringComparison.Ordinal);
        return open >= 0 && close > open + 1 ? typeName[(open + 1)..close] : typeName;
    }
}
