namespace FireDrill.Engine.Audio.Output;

/// <summary>The time a real-time sink keeps pace with; tests give it a clock that jumps.</summary>
internal interface IPacingClock
{
    TimeSpan Elapsed { get; }

    void SleepUntil(TimeSpan time, CancellationToken stop);
}
