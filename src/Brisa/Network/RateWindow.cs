namespace Brisa.Network;

/// <summary>
/// Allows up to a number of events per second of the tick counter and counts the ones beyond it.
/// The window is fixed: it starts at the first event after the previous one ended. Not thread-safe:
/// each user keeps its own or holds a lock.
/// </summary>
internal sealed class RateWindow(int perSecond)
{
    private const int WindowMs = 1000;

    private bool _started;
    private int _windowStart;
    private int _taken;

    /// <summary>Events refused since <see cref="TakeRefused"/> last ran.</summary>
    public int Refused { get; private set; }

    /// <summary>True when the event at <paramref name="now"/> is within the allowance of its second.</summary>
    public bool TryTake(int now)
    {
        if (!_started || TickCounter.Elapsed(now, _windowStart) >= WindowMs)
        {
            _started = true;
            _windowStart = now;
            _taken = 0;
        }
        if (_taken >= perSecond)
        {
            Refused++;
            return false;
        }
        _taken++;
        return true;
    }

    /// <summary>The refusals counted so far, which are then forgotten.</summary>
    public int TakeRefused()
    {
        var refused = Refused;
        Refused = 0;
        return refused;
    }
}
