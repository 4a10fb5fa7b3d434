using System.Runtime.CompilerServices;

namespace FireDrill.Engine.Audio;

/// <summary>
/// The mixer's side of one audio source. The main thread publishes a <see cref="Playback"/> (or
/// null to stop) and the volume and loop switches; the mixing thread owns the play position and
/// reports the end of a non-looping playback by writing its generation to <see cref="_finished"/>.
/// No lock: each field has one writer, and a playback is immutable once published.
/// </summary>
internal sealed class Voice
{
    private Playback? _requested;
    private long _finished;
    private long _generations;
    private long _position;

    // Mixing thread only.
    private Playback? _mixing;
    private double _cursor;
    private long _bufferStart;
    private int _bufferFrames;
    private long _pulled;

    public volatile float Volume = 1f;
    public volatile bool Loop;

    /// <summary>The bus that hears this voice at full volume besides the mix, or null.</summary>
    public volatile AudioBus? Bus;

    /// <summary>Playing: a playback is published and the mixer has not finished it.</summary>
    public bool IsPlaying => Volatile.Read(ref _requested) is { } p && Volatile.Read(ref _finished) != p.Generation;

    /// <summary>Sample frames of the clip played so far in the current playback (wrapping when it loops).</summary>
    public long Position => Volatile.Read(ref _position);

    /// <summary>Main thread: starts <paramref name="clip"/> from its beginning.</summary>
    public void Play(AudioClip clip, int outputRate, int blockFrames)
    {
        // Frames the clip can need for one output block, plus the two that interpolation looks at.
        var frames = (int)Math.Ceiling(blockFrames * (double)clip.Frequency / outputRate) + 3;
        var scratch = clip.IsStreamed ? new float[frames * clip.Channels] : [];
        Volatile.Write(ref _requested, new Playback(clip, ++_generations, scratch));
    }

    /// <summary>Main thread: silences the voice.</summary>
    public void Stop() => Volatile.Write(ref _requested, null);

    /// <summary>
    /// Mixing thread: adds this voice into <paramref name="output"/> (interleaved, <paramref name="channels"/>
    /// channels) at <paramref name="rate"/> frames per second, scaled by <paramref name="gain"/> and, unless
    /// <paramref name="fullVolume"/>, by its volume.
    /// </summary>
    public void MixInto(Span<float> output, int channels, int rate, float gain, bool fullVolume = false)
    {
        var playback = Volatile.Read(ref _requested);
        if (playback is null || Volatile.Read(ref _finished) == playback.Generation)
        {
            return;
        }
        var clip = playback.Clip;
        if (!ReferenceEquals(playback, _mixing))
        {
            _mixing = playback;
            _cursor = 0;
            _bufferStart = 0;
            _bufferFrames = 0;
            _pulled = 0;
            Volatile.Write(ref _position, 0);
            if (clip.IsStreamed)
            {
                clip.SetPosition(0);
            }
        }
        if (clip.IsDestroyed)
        {
            Finish(playback);
            return;
        }
        var frames = output.Length / channels;
        var step = (double)clip.Frequency / rate;
        var volume = (fullVolume ? 1f : Volume) * gain;
        var loop = Loop;
        bool ended = clip.IsStreamed
            ? MixStreamed(playback, output, channels, frames, step, volume, loop)
            : MixData(clip, output, channels, frames, step, volume, loop);
        if (ended)
        {
            Finish(playback);
        }
    }

    // The mix runs every frame from the first: compiled optimized at once rather than after its turn in tiering.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MixData(AudioClip clip, Span<float> output, int channels, int frames, double step, float volume, bool loop)
    {
        var data = clip.Data;
        var (n, c) = (clip.Samples, clip.Channels);
        var cursor = _cursor;
        for (var i = 0; i < frames; i++)
        {
            if (cursor >= n)
            {
                if (!loop)
                {
                    _cursor = cursor;
                    Volatile.Write(ref _position, n);
                    return true;
                }
                cursor -= n;
            }
            var index = (int)cursor;
            var t = (float)(cursor - index);
            var next = index + 1 < n ? index + 1 : loop ? 0 : index;
            Add(output, i, channels, data, index * c, next * c, c, t, volume);
            cursor += step;
        }
        _cursor = cursor;
        if (!loop && cursor >= n)
        {
            // The last frame was mixed in this block: the clip has ended now, not at the next block.
            Volatile.Write(ref _position, n);
            return true;
        }
        Volatile.Write(ref _position, (long)cursor % n);
        return false;
    }

    private bool MixStreamed(Playback playback, Span<float> output, int channels, int frames, double step, float volume, bool loop)
    {
        var clip = playback.Clip;
        var buffer = playback.Scratch;
        var c = clip.Channels;
        var length = clip.Samples;
        // The furthest frame this block interpolates towards, in frames since the playback started.
        var last = (long)(_cursor + (step * (frames - 1))) + 1;
        var limit = loop ? long.MaxValue : length;
        // Keep the frames from the current one on, pull the rest of what the block needs.
        var keepFrom = Math.Min((long)_cursor, _bufferStart + _bufferFrames);
        var keep = (int)(_bufferStart + _bufferFrames - keepFrom);
        buffer.AsSpan((int)(keepFrom - _bufferStart) * c, keep * c).CopyTo(buffer);
        _bufferStart = keepFrom;
        _bufferFrames = keep;
        var want = (int)Math.Min(Math.Min(last + 1, limit) - (_bufferStart + _bufferFrames), (buffer.Length / c) - _bufferFrames);
        if (want > 0)
        {
            PullStreamed(clip, buffer.AsSpan(_bufferFrames * c, want * c), length, loop);
            _bufferFrames += want;
        }
        var cursor = _cursor;
        var available = _bufferStart + _bufferFrames;
        for (var i = 0; i < frames; i++)
        {
            if (cursor >= limit || (long)cursor >= available)
            {
                _cursor = cursor;
                return cursor >= limit;
            }
            var index = (int)((long)cursor - _bufferStart);
            var t = (float)(cursor - Math.Floor(cursor));
            var next = (long)cursor + 1 < available ? index + 1 : index;
            Add(output, i, channels, buffer, index * c, next * c, c, t, volume);
            cursor += step;
        }
        _cursor = cursor;
        Volatile.Write(ref _position, (long)cursor % length);
        return cursor >= limit;
    }

    /// <summary>Pulls frames through the read callback, telling the clip when playback wraps past its length.</summary>
    private void PullStreamed(AudioClip clip, Span<float> target, int length, bool loop)
    {
        var c = clip.Channels;
        while (!target.IsEmpty)
        {
            var intoClip = (int)(_pulled % length);
            var n = Math.Min(target.Length / c, length - intoClip);
            if (loop && intoClip == 0 && _pulled > 0)
            {
                clip.SetPosition(0);
            }
            clip.Read(target[..(n * c)]);
            _pulled += n;
            target = target[(n * c)..];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> output, int frame, int channels, float[] data, int a, int b, int clipChannels, float t, float volume)
    {
        var o = frame * channels;
        if (channels == 1)
        {
            output[o] += Lerp(data[a], data[b], t) * volume;
            return;
        }
        var left = Lerp(data[a], data[b], t);
        var right = clipChannels > 1 ? Lerp(data[a + 1], data[b + 1], t) : left;
        output[o] += left * volume;
        output[o + 1] += right * volume;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void Finish(Playback playback) => Volatile.Write(ref _finished, playback.Generation);

    /// <summary>One start of a clip: which clip, which start (generation), and the streamed clip's pull buffer.</summary>
    private sealed record Playback(AudioClip Clip, long Generation, float[] Scratch);
}
