namespace FireDrill.Engine.Time;

/// <summary>
/// The local time of day as the device shows it, for schedules (reload at 13:30). It reads the
/// system's local time unless a test or a host sets another source: <see cref="StartAt"/> makes it
/// run from a given time along the world's real-time clock, so a simulated run sees the minute end
/// exactly when its simulated seconds say so.
/// </summary>
public sealed class LocalClock
{
    private readonly FrameClock _frames;
    private Func<DateTime> _source = static () => DateTime.Now;

    internal LocalClock(FrameClock frames) => _frames = frames;

    public DateTime Now => _source();

    /// <summary>From now on the clock shows <paramref name="start"/> plus the real time that passes from here.</summary>
    public void StartAt(DateTime start)
    {
        var from = _frames.RealTime;
        _source = () => start + TimeSpan.FromSeconds(_frames.RealTime - from);
    }

    /// <summary>Reads the time from <paramref name="source"/> (the system's local time is the default).</summary>
    public void Use(Func<DateTime> source) => _source = source ?? throw new ArgumentNullException(nameof(source));
}
