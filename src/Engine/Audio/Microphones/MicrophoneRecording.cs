namespace FireDrill.Engine.Audio.Microphones;

/// <summary>
/// One device recording into a clip: samples are written at the recording position, which wraps
/// at the clip's end when looping (and ends the recording there when not). The position is
/// published after the samples it covers, so a reader on another thread that reads up to it sees
/// complete samples.
/// </summary>
internal sealed class MicrophoneRecording(string device, AudioClip clip, bool loop, IMicrophoneSource source)
{
    private int _position;
    private volatile bool _recording = true;

    public string Device { get; } = device;

    public AudioClip Clip { get; } = clip;

    public IMicrophoneSource Source { get; } = source;

    public bool IsRecording => _recording;

    /// <summary>The sample frame the next sample goes to.</summary>
    public int Position => Volatile.Read(ref _position);

    public void Append(ReadOnlySpan<float> samples)
    {
        var data = Clip.Data;
        var position = _position;
        while (!samples.IsEmpty && _recording)
        {
            var n = Math.Min(samples.Length, data.Length - position);
            samples[..n].CopyTo(data.AsSpan(position, n));
            samples = samples[n..];
            position += n;
            if (position == data.Length)
            {
                if (loop)
                {
                    position = 0;
                }
                else
                {
                    _recording = false;
                }
            }
        }
        Volatile.Write(ref _position, position);
    }

    public void Stop() => _recording = false;
}
