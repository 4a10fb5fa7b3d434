namespace Brisa.Tests.Media.Sound;

/// <summary>
/// A final-mix tap that keeps the first channel of everything the listener hears, and the bytes the
/// mixing thread allocated between one of its blocks and the next when both came in one batch.
/// </summary>
public sealed class MixProbe : Behaviour
{
    private readonly List<float> _heard = [];
    private readonly List<long> _allocatedBetweenBlocks = [];
    private long _lastAllocated = -1;
    private long _lastFrame = -1;

    /// <summary>The first channel of every block tapped so far.</summary>
    public IReadOnlyList<float> Heard => _heard;

    /// <summary>Per pair of blocks mixed in one frame's audio step: bytes allocated from this tap's call to the next.</summary>
    public IReadOnlyList<long> AllocatedBetweenBlocks => _allocatedBetweenBlocks;

    public bool Record = true;

    protected override void OnAudioTap(Span<float> data, int channels)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var frame = World.Clock.FrameCount;
        if (frame == _lastFrame && _lastAllocated >= 0)
        {
            _allocatedBetweenBlocks.Add(allocated - _lastAllocated);
        }
        if (Record)
        {
            for (var i = 0; i < data.Length; i += channels)
            {
                _heard.Add(data[i]);
            }
        }
        _lastFrame = frame;
        // Read again: recording above may have grown the list.
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }
}
