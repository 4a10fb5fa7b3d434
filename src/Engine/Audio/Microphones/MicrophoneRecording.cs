namespace FireDrill.Engine.Audio.Microphones;

/// <summary>
/// One device recording into a clip: samples are written at the recording position, which wraps
/// at the clip's end when looping (and ends the recording there when not). The position is
/// published after the samples it covers, so a reader on another thread that reads up to it sees
/// complete samples. Its listeners are handed each piece as it is written, on the delivering thread;
/// one that throws is reported through <paramref name="report"/> and not called again.
/// </summary>
internal sealed class MicrophoneRecording(string device, AudioClip clip, bool loop, IMicrophoneSource source, Action<string> report)
{
    private int _position;
    private volatile bool _recording = true;
    private readonly Lock _listenersLock = new();
    private MicrophoneSamplesHandler[] _listeners = [];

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
            HandOn(samples[..n]);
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

    /// <summary><paramref name="listener"/> is handed every piece from now on.</summary>
    public void Listen(MicrophoneSamplesHandler listener)
    {
        // Written under a lock (the delivering thread drops a failing listener); read without one.
        lock (_listenersLock)
        {
            Volatile.Write(ref _listeners, [.. _listeners, listener]);
        }
    }

    public void Unlisten(MicrophoneSamplesHandler listener)
    {
        lock (_listenersLock)
        {
            Volatile.Write(ref _listeners, [.. _listeners.Where(l => l != listener)]);
        }
    }

    private void HandOn(ReadOnlySpan<float> piece)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try
            {
                listener(piece);
            }
            catch (Exception ex)
            {
                // Once: a listener that throws would otherwise flood the log at the block rate.
                Unlisten(listener);
                report($"microphone '{Device}': a listener failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
