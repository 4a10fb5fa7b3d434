namespace FireDrill.Engine.Audio;

/// <summary>
/// A group of audio sources whose own sound, at the output rate and at full volume whatever each
/// source's volume, is handed block by block to the bus's taps on the audio thread, besides going
/// into the mix at the sources' volumes: a recording of one group (a grid cell's trainee) that plays
/// muted. Made by <see cref="AudioSystem.CreateBus"/>; a bus taps silence while none of its sources
/// plays, so its taps hear time pass as the mix does.
/// </summary>
public sealed class AudioBus
{
    private Action<ReadOnlySpan<float>, int>[] _taps = [];

    // Mixing thread only.
    private float[] _sum = [];

    internal AudioBus()
    {
    }

    internal bool IsTapped => Volatile.Read(ref _taps).Length > 0;

    /// <summary>Hands <paramref name="tap"/> every block of the bus's sound (interleaved, with the channel count), on the audio thread.</summary>
    public void AddTap(Action<ReadOnlySpan<float>, int> tap) => Volatile.Write(ref _taps, [.. Volatile.Read(ref _taps), tap]);

    public void RemoveTap(Action<ReadOnlySpan<float>, int> tap) => Volatile.Write(ref _taps, [.. Volatile.Read(ref _taps).Where(t => t != tap)]);

    /// <summary>Mixing thread: a block begins; the sum starts silent.</summary>
    internal void Begin(int length)
    {
        if (_sum.Length != length)
        {
            _sum = new float[length];
        }
        Array.Clear(_sum);
    }

    /// <summary>Mixing thread: adds one source's block.</summary>
    internal void Add(ReadOnlySpan<float> block)
    {
        var sum = _sum.AsSpan(0, Math.Min(_sum.Length, block.Length));
        for (var i = 0; i < sum.Length; i++)
        {
            sum[i] += block[i];
        }
    }

    /// <summary>Mixing thread: the block is complete; every tap hears it.</summary>
    internal void Tap(int channels, Action<Action<ReadOnlySpan<float>, int>, Exception> failed)
    {
        foreach (var tap in Volatile.Read(ref _taps))
        {
            try
            {
                tap(_sum, channels);
            }
            catch (Exception ex)
            {
                failed(tap, ex);
            }
        }
    }
}
