using System.Diagnostics;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Clicks noted, without allocating, as samples pass a point of the sound path: a click is a run of
/// samples above 0.5 (in the first channel), its height the highest of them, so a click resampled
/// from a lower rate, which rises over a few frames, keeps its height. Per click: the stopwatch time
/// it was seen, its frame in the stream and its height (<see cref="ClickTrack.Level"/>). Also sums what
/// the noting thread allocates between its own calls once <see cref="Measuring"/> is on.
/// </summary>
public sealed class ClickNotes
{
    private readonly long[] _times = new long[100_000];
    private readonly long[] _frames = new long[100_000];
    private readonly int[] _levels = new int[100_000];
    private int _clicks;
    private long _lastAllocated = -1;
    private long _allocated;
    private long _calls;
    private bool _inClick;
    private float _peak;

    public volatile bool Measuring;

    public int Clicks => Volatile.Read(ref _clicks);

    /// <summary>Bytes the noting thread allocated between its calls while measuring.</summary>
    public long Allocated => Interlocked.Read(ref _allocated);

    /// <summary>Calls measured for <see cref="Allocated"/>.</summary>
    public long Blocks => Interlocked.Read(ref _calls);

    public (long TapTime, long Frame, int Level) Click(int i) => (_times[i], _frames[i], _levels[i]);

    /// <summary>Notes the clicks in <paramref name="data"/> (every <paramref name="stride"/>th sample), whose first frame is <paramref name="firstFrame"/>.</summary>
    public void Note(ReadOnlySpan<float> data, int stride, long firstFrame)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring && _lastAllocated >= 0)
        {
            Interlocked.Add(ref _allocated, allocated - _lastAllocated);
            Interlocked.Increment(ref _calls);
        }
        _lastAllocated = allocated;
        for (var i = 0; i < data.Length; i += stride)
        {
            var loud = data[i] > 0.5f;
            if (loud && !_inClick && _clicks < _times.Length)
            {
                _times[_clicks] = now;
                _frames[_clicks] = firstFrame + (i / stride);
                _peak = data[i];
                _levels[_clicks] = ClickTrack.Level(data[i]);
                Volatile.Write(ref _clicks, _clicks + 1);
            }
            else if (loud && _inClick && data[i] > _peak && _clicks > 0)
            {
                _peak = data[i];
                _levels[_clicks - 1] = ClickTrack.Level(data[i]);
            }
            _inClick = loud;
        }
    }
}
