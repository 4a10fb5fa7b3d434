using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.Sound;
using Brisa.Network;

namespace FireDrill.Fuzz;

/// <summary>
/// The seed corpus: datagrams and payloads as the encoders make them, through the same code the
/// trainee's run sends with (JPEG frames cut into chunks with their parity, sound payloads, GZip
/// members, the handshake), kept small so the fuzzer mutates them quickly.
/// </summary>
public static class SeedCorpus
{
    public static void Write(string directory)
    {
        var jpeg = Picture(64, 48, 85);
        var larger = Picture(160, 120, 60);
        var sound = new byte[AudioPayload.HeaderLength + 2 * 600];
        AudioPayload.WriteHeader(sound, 48000, 2);
        for (var i = AudioPayload.HeaderLength; i < sound.Length; i += 2)
        {
            sound[i] = (byte)(i * 31);
        }

        var frame = Chunks(1001, 7, larger, chunkSize: 512, gzip: false, colour: 0);
        var zippedSound = DravZipHelper.DravZipBytes(sound);
        var soundChunks = Chunks(2001, 3, zippedSound, StreamChunks.DefaultChunkSize, gzip: true, colour: 0);
        var seeds = new Dictionary<string, byte[][]>
        {
            ["assembler"] =
            [
                Framing.Join(frame),
                Framing.Join([frame[2], frame[0], frame[0], .. frame[3..], frame[1]]),
                Framing.Join(Chunks(1001, 1, jpeg, StreamChunks.DefaultChunkSize, false, 2)),
                Framing.Join(soundChunks),
            ],
            ["receive"] =
            [
                Framing.Join([Datagram.Handshake.ToArray(), .. Chunks(1001, 0, jpeg, StreamChunks.DefaultChunkSize, false, 0).Select(Wrap)]),
                Framing.Join(Chunks(1001, 5, DravZipHelper.DravZipBytes(jpeg), StreamChunks.DefaultChunkSize, true, 1).Select(Wrap)),
                Framing.Join(soundChunks.Select(Wrap)),
                Framing.Join([Datagram.Text(DravSendType.All, "hello")]),
            ],
            ["jpeg"] = [jpeg, Picture(17, 9, 30), DravExtensionMethods.EncodeRows(new byte[32 * 16], 32, 16, JpegPixelLayout.Gray, 70, DravChromaSubsamplingOption.Gray)],
            ["gzip"] = [DravZipHelper.DravZipBytes(sound), DravZipHelper.DravZipBytes([]), DravZipHelper.DravZipBytes(new byte[4000])],
        };
        foreach (var (target, inputs) in seeds)
        {
            var dir = Directory.CreateDirectory(Path.Combine(directory, target)).FullName;
            for (var i = 0; i < inputs.Length; i++)
            {
                File.WriteAllBytes(Path.Combine(dir, $"seed-{i}"), inputs[i]);
            }
        }
    }

    private static byte[] Wrap(byte[] chunk) => Datagram.Data(DatagramKind.Bytes, DravSendType.All, chunk);

    private static byte[] Picture(int width, int height, int quality)
    {
        var rows = new byte[width * height * 3];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = (byte)((i * 7) ^ (i / (width * 3)));
        }
        return DravExtensionMethods.EncodeRows(rows, width, height, JpegPixelLayout.Rgb, quality, DravChromaSubsamplingOption.Subsampling420);
    }

    /// <summary>The payload's chunks as an encoder cuts them, then its parity chunk when it is view data.</summary>
    private static List<byte[]> Chunks(int label, int dataId, byte[] payload, int chunkSize, bool gzip, int colour)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        var id = dataId;
        StreamChunks.Cut(ChunkLayout.Media, label, ref id, StreamChunks.DefaultMaxId, chunkSize, payload, gzip, colour, raise);
        if (label == 1001 && ParityChunk.Build(ChunkLabels.ViewParity, dataId, chunkSize, payload, gzip, colour) is { } parity)
        {
            chunks.Add(parity);
        }
        return chunks;
    }
}
