namespace FireDrill.Engine.Audio.Output;

/// <summary>
/// Takes blocks at the pace a sound card would, and plays nothing: on a machine without sound the
/// whole audio path (mixing, taps, recording) still runs in real time. It takes a block only while
/// it is fewer than <see cref="AheadBlocks"/> blocks ahead of the clock, as a device's buffer would.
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
            if (ahead < AheadBlocks * blockFrames)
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
