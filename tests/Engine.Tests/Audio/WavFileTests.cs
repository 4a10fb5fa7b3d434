using System.Buffers.Binary;

namespace FireDrill.Engine.Tests.Audio;

/// <summary>
/// WAV files of every PCM and float kind, written here as tools write them (sox writes the extensible
/// format for more than 16 bits), read back as the same sound at the file's own rate and channels.
/// </summary>
public sealed class WavFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(8, false, false, 11025, 1)]
    [InlineData(16, false, false, 48000, 2)]
    [InlineData(16, false, true, 44100, 1)]
    [InlineData(24, false, true, 44100, 2)]
    [InlineData(24, false, false, 96000, 1)]
    [InlineData(32, false, true, 48000, 1)]
    [InlineData(32, false, false, 8000, 2)]
    [InlineData(32, true, false, 22050, 1)]
    [InlineData(32, true, true, 48000, 2)]
    [InlineData(64, true, false, 16000, 1)]
    public void Every_pcm_and_float_wav_reads_as_its_sound_at_its_rate(int bits, bool isFloat, bool extensible, int rate, int channels)
    {
        // A tenth of a second of a sine at 0.8 of full scale, the channels in opposite phase.
        var frames = rate / 10;
        var sound = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                sound[(i * channels) + c] = (c == 0 ? 1 : -1) * 0.8f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
            }
        }
        var path = Path.Combine(_dir, "sound.wav");
        File.WriteAllBytes(path, Wav(sound, bits, isFloat, extensible, rate, channels));

        var clip = WavFile.Read(path);
        Assert.Equal((rate, channels, frames), (clip.Frequency, clip.Channels, clip.Samples));
        // One step of the coarsest format (8 bits) at most.
        var step = bits == 8 ? 1 / 128f : 1e-4f;
        for (var i = 0; i < sound.Length; i++)
        {
            Assert.True(Math.Abs(clip.Data[i] - sound[i]) <= step, $"sample {i}: {clip.Data[i]} read for {sound[i]}");
        }
    }

    [Fact]
    public void A_file_of_another_encoding_is_refused_saying_so()
    {
        var path = Path.Combine(_dir, "alaw.wav");
        var bytes = Wav([0, 0], 8, false, false, 8000, 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 6);
        File.WriteAllBytes(path, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(path));
        Assert.Contains("neither PCM nor float", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>A RIFF WAVE file: the fmt chunk (plain, or extensible with the format's GUID) and the data chunk.</summary>
    private static byte[] Wav(float[] sound, int bits, bool isFloat, bool extensible, int rate, int channels)
    {
        var size = bits / 8;
        var data = new byte[sound.Length * size];
        for (var i = 0; i < sound.Length; i++)
        {
            var at = data.AsSpan(i * size, size);
            var s = sound[i];
            switch (bits, isFloat)
            {
                case (32, true):
                    BinaryPrimitives.WriteSingleLittleEndian(at, s);
                    break;
                case (64, true):
                    BinaryPrimitives.WriteDoubleLittleEndian(at, s);
                    break;
                case (8, _):
                    at[0] = (byte)Math.Clamp(MathF.Round((s * 128) + 128), 0, 255);
                    break;
                case (16, _):
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)MathF.Round(s * 32767));
                    break;
                case (24, _):
                    var v = (int)MathF.Round(s * 8388607);
                    (at[0], at[1], at[2]) = ((byte)v, (byte)(v >> 8), (byte)(v >> 16));
                    break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(s * 2147483647.0));
                    break;
            }
        }
        var tag = (short)(isFloat ? 3 : 1);
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteInt16LittleEndian(fmt, extensible ? unchecked((short)0xFFFE) : tag);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * size);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(channels * size));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(18), (short)bits);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(20), channels == 1 ? 4 : 3);
            // KSDATAFORMAT_SUBTYPE_PCM or _IEEE_FLOAT: the format tag, then the common GUID tail.
            byte[] guid = [(byte)tag, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71];
            guid.CopyTo(fmt, 24);
        }
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(4 + 8 + fmt.Length + 8 + data.Length);
            w.Write("WAVEfmt "u8);
            w.Write(fmt.Length);
            w.Write(fmt);
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }
        return file.ToArray();
    }
}
