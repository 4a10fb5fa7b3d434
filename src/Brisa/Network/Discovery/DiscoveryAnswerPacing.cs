using System.Net;

namespace Brisa.Network.Discovery;

/// <summary>
/// At most one discovery answer per requester (address and port) per <see cref="IntervalMs"/>: a
/// searching observer asks every 600 ms and is always answered, while a flood from one socket, or
/// its forged copies, gets one answer in each interval. Requesters are forgotten once their interval
/// is over; if more than <see cref="MaxRemembered"/> ask within one interval (only forged sources
/// do), the newest are answered without being remembered. Thread-safe.
/// </summary>
internal sealed class DiscoveryAnswerPacing
{
    public const int IntervalMs = 100;

    public const int MaxRemembered = 4096;

    private readonly object _lock = new();
    private readonly Dictionary<IPEndPoint, int> _answeredAt = [];

    /// <summary>True when <paramref name="requester"/> may be answered at <paramref name="now"/> (and it is then counted as answered).</summary>
    public bool TryAnswer(IPEndPoint requester, int now)
    {
        lock (_lock)
        {
            if (_answeredAt.TryGetValue(requester, out var at) && TickCounter.Elapsed(now, at) < IntervalMs)
            {
                return false;
            }
            if (_answeredAt.Count >= MaxRemembered)
            {
                foreach (var (old, when) in _answeredAt.ToList())
                {
                    if (TickCounter.Elapsed(now, when) >= IntervalMs)
                    {
                        _answeredAt.Remove(old);
                    }
                }
                if (_answeredAt.Count >= MaxRemembered)
                {
                    return true;
                }
            }
            _answeredAt[requester] = now;
            return true;
        }
    }
}
