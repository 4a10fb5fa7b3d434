using NAudio.Wave;

namespace FireDrill.Engine.Audio.Output;

/// <summary>Writes the final mix to a 16-bit PCM WAV file (through NAudio's writer), clipping at full scale.</summary>
internal sealed class WavRecorder : IAudioRecorder
{
    private readonly WaveFileWriter _writer;
    private readonly Lock _lock = new();
    private byte[] _bytes = new byte[8192];
    private bool _closed;

    public WavRecorder(string path, int sampleRate, int channels) =>
        _writer = new WaveFileWriter(path, new WaveFormat(sampleRate, 16, channels));

    public void Write(ReadOnlySpan<float> block, int channels)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            if (_bytes.Length < block.Length * 2)
            {
                _bytes = new byte[block.Length * 2];
            }
            for (var i = 0; i < block.Length; i++)
            {
                var s = (short)Math.Clamp((int)MathF.Round(block[i] * 32767f), short.MinValue, short.MaxValue);
                _bytes[2 * i] = (byte)s;
                _bytes[(2 * i) + 1] = (byte)(s >> 8);
            }
            _writer.Write(_bytes, 0, block.Length * 2);
        }
    }

    /// <summary>Finishes the file (its header gets the final length).</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (!_closed)
            {
                _closed = true;
                _writer.Dispose();
            }
        }
    }
}
