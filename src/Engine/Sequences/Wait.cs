namespace FireDrill.Engine.Sequences;

/// <summary>
/// What a timed sequence waits for before its next step; yielded from the sequence's iterator.
/// A value type, so a running sequence allocates nothing per step.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        Frame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        Until,
        Run,
    }

    internal readonly Kind WaitKind;
    internal readonly double Duration;
    internal readonly object? Target;

    private Wait(Kind kind, double duration = 0, object? target = null)
    {
        WaitKind = kind;
        Duration = duration;
        Target = target;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume in the first frame in which this much game time has passed; stands still while time is paused.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume in the first frame in which this much real time has passed, paused or not.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Resume after this frame's cameras have rendered.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame);

    /// <summary>Resume in the first later frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, target: condition);

    /// <summary>Resume in the first frame after the other run has ended.</summary>
    public static Wait For(SequenceRun run) => new(Kind.Run, target: run);
}
