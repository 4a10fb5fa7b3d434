namespace FireDrill.Engine.Audio.Microphones;

/// <summary>
/// A microphone that "hears" a sound file over and over: its samples, mixed down to mono and
/// resampled once to the recording rate, are delivered at that rate as time passes.
/// </summary>
internal sealed class VirtualMicrophoneSource(float[] samplesAtRecordingRate, int rate) : IMicrophoneSource
{
    private double _owed;
    private int _next;

    public void Deliver(double seconds, MicrophoneRecording write)
    {
        if (samplesAtRecordingRate.Length == 0)
        {
            return;
        }
        _owed += seconds * rate;
        var count = (long)_owed;
        _owed -= count;
        while (count > 0)
        {
            var n = (int)Math.Min(count, samplesAtRecordingRate.Length - _next);
            write.Append(samplesAtRecordingRate.AsSpan(_next, n));
            _next = (_next + n) % samplesAtRecordingRate.Length;
            count -= n;
        }
    }

    public void Dispose()
    {
    }
}
