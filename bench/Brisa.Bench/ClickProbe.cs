using System.Diagnostics;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// A final-mix tap that notes, without allocating, when a click (a sample above 0.5 in the first
/// channel) passes through the mix: the stopwatch time of the tap call, the click's frame index in
/// the world's mix and its height. It also sums what the mixing thread allocates between its own calls once
/// <see cref="Measuring"/> is on.
/// </summary>
public sealed class ClickProbe : Behaviour
{
    private readonly long[] _tapTimes = new long[100_000];
    private readonly long[] _frames = new long[100_000];
    private readonly int[] _levels = new int[100_000];
    private int _clicks;
    private long _lastAllocated = -1;
    private long _allocated;
    private long _blocks;
    private bool _inClick;

    public volatile bool Measuring;

    public int Clicks => Volatile.Read(ref _clicks);

    /// <summary>Bytes the mixing thread allocated between tap calls while measuring.</summary>
    public long Allocated => Interlocked.Read(ref _allocated);

    public long Blocks => Interlocked.Read(ref _blocks);

    /// <summary>Click <paramref name="i"/>: when its block was tapped, its frame in the mix, and its height (<see cref="ClickTrack.Level"/>).</summary>
    public (long TapTime, long Frame, int Level) Click(int i) => (_tapTimes[i], _frames[i], _levels[i]);

    protected override void OnAudioTap(Span<float> data, int channels)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring && _lastAllocated >= 0)
        {
            Interlocked.Add(ref _allocated, allocated - _lastAllocated);
            Interlocked.Increment(ref _blocks);
        }
        _lastAllocated = allocated;
        // Frames the world mixed before this block: the mixer counts a block after its taps.
        var mixed = World.Audio.FramesMixed;
        for (var i = 0; i < data.Length; i += channels)
        {
            var loud = data[i] > 0.5f;
            if (loud && !_inClick && _clicks < _tapTimes.Length)
            {
                _tapTimes[_clicks] = now;
                _frames[_clicks] = mixed + (i / channels);
                _levels[_clicks] = ClickTrack.Level(data[i]);
                Volatile.Write(ref _clicks, _clicks + 1);
            }
            _inClick = loud;
        }
    }
}
