using System.Diagnostics;

namespace FireDrill.Engine.Audio.Output;

/// <summary>The machine's monotonic clock, sleeping with the operating system's timer.</summary>
internal sealed class SystemPacingClock : IPacingClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _watch.Elapsed;

    public void SleepUntil(TimeSpan time, CancellationToken stop)
    {
        var wait = time - _watch.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            stop.WaitHandle.WaitOne(wait);
        }
    }
}
