namespace FireDrill.Engine.Audio.Output;

/// <summary>
/// Takes blocks at the pace a sound card would, and plays nothing: on a machine without sound the
/// whole audio path (mixing, taps, recording) still runs in real time. It sleeps until only
/// <see cref="AheadBlocks"/> − 1 blocks are ahead of the clock and then takes one, so it stays between
/// that and <see cref="AheadBlocks"/> blocks ahead, as a device's buffer would. A wake-up a little late
/// still takes one block, not two in a row (asking for room while under <see cref="AheadBlocks"/> ahead
/// would, and so would mix in pairs, every other block late); only one more than half a block late
/// takes a second to catch up.
/// </summary>
internal sealed class SilentAudioSink(int sampleRate, int channels, int blockFrames, IPacingClock clock) : IAudioSink
{
    public const int AheadBlocks = 2;

    private long _framesTaken;

    public string Name => "no sound device (silent real-time output)";

    public long FramesTaken => _framesTaken;

    public bool WaitForRoom(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var played = (long)(clock.Elapsed.TotalSeconds * sampleRate);
            var ahead = _framesTaken - played;
            if (ahead < ((AheadBlocks - 1) * blockFrames) + (blockFrames / 2))
            {
                return true;
            }
            clock.SleepUntil(TimeSpan.FromSeconds((double)(_framesTaken - ((AheadBlocks - 1) * blockFrames)) / sampleRate), stop);
        }
        return false;
    }

    public void Write(ReadOnlySpan<float> block) => _framesTaken += block.Length / channels;

    public void Dispose()
    {
    }
}
