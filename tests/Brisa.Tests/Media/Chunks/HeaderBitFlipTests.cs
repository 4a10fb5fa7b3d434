using Brisa.Media.Chunks;
using Brisa.Network;

namespace Brisa.Tests.Media.Chunks;

/// <summary>
/// One bit flipped in the first 20 bytes of one datagram (the datagram's kind and send type, then the
/// chunk header), every bit of every datagram in turn, as a relay that checks nothing would deliver
/// it: the view's assembler (with its parity) delivers the frame byte-exact with the sender's flags,
/// or not at all; never another stream's payload, never other flags.
/// </summary>
public sealed class HeaderBitFlipTests
{
    private const int FlippedBytes = 20;

    private sealed record Sent(List<byte[]> Datagrams, byte[] Payload, int DataId, bool Compressed, int Level);

    private static Sent Frame(int label, int dataId, int length, bool compressed, int level, bool parity)
    {
        var payload = new byte[length];
        new Random(label * 31 + length).NextBytes(payload);
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        var id = dataId;
        StreamChunks.Cut(ChunkLayout.Media, label, ref id, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, payload, compressed, level, raise);
        if (parity && ParityChunk.Build(ChunkLabels.ParityOf(label), dataId, StreamChunks.DefaultChunkSize, payload, compressed, level) is { } p)
        {
            chunks.Add(p);
        }
        return new Sent([.. chunks.Select(c => Datagram.Data(DatagramKind.Bytes, DravSendType.All, c))], payload, dataId, compressed, level);
    }

    /// <summary>What the observer's view assembler delivers of these datagrams, as its client hands them on.</summary>
    private static List<(byte[] Payload, int DataId, bool Compressed, int Level)> ViewDeliveries(IEnumerable<byte[]> datagrams)
    {
        var view = new ChunkAssembler(ChunkLayout.Media, ChunkLabels.View) { ParityLabel = ChunkLabels.ViewParity };
        var delivered = new List<(byte[], int, bool, int)>();
        foreach (var datagram in datagrams)
        {
            if (Datagram.KindOf(datagram) != DatagramKind.Bytes)
            {
                continue;
            }
            if (view.Accept(Datagram.PayloadOf(datagram)) is { } payload)
            {
                delivered.Add((payload, view.DataId, view.GZipMode, view.ColorReductionLevel));
            }
        }
        return delivered;
    }

    /// <summary>Every single-bit flip of the first 20 bytes of every datagram: (datagram, bit) and the datagrams as they arrive.</summary>
    private static IEnumerable<(int Datagram, int Bit, List<byte[]> Arriving)> Flips(List<byte[]> datagrams)
    {
        for (var d = 0; d < datagrams.Count; d++)
        {
            for (var bit = 0; bit < FlippedBytes * 8; bit++)
            {
                var arriving = datagrams.Select(x => (byte[])x.Clone()).ToList();
                arriving[d][bit / 8] ^= (byte)(1 << (bit % 8));
                yield return (d, bit, arriving);
            }
        }
    }

    [Theory]
    [InlineData(false, 2, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 3, false)]
    public void A_view_frame_is_delivered_exact_with_its_flags_or_not_at_all_whatever_bit_flips(bool compressed, int level, bool parity)
    {
        // 23 chunks and the parity chunk: 24 datagrams, 3,840 cases.
        var frame = Frame(ChunkLabels.View, 40, 22 * StreamChunks.DefaultChunkSize + 5000, compressed, level, parity);
        Assert.Equal(parity ? 24 : 23, frame.Datagrams.Count);
        var wrong = new List<string>();
        var lost = 0;
        foreach (var (d, bit, arriving) in Flips(frame.Datagrams))
        {
            var delivered = ViewDeliveries(arriving);
            lost += delivered.Count == 0 ? 1 : 0;
            foreach (var (payload, dataId, zipped, got) in delivered)
            {
                if (!payload.AsSpan().SequenceEqual(frame.Payload) || dataId != frame.DataId || zipped != frame.Compressed || got != frame.Level)
                {
                    wrong.Add($"datagram {d}, byte {bit / 8} bit {bit % 8}: {payload.Length} bytes, dataID {dataId}, compressed {zipped}, level {got}");
                }
            }
            Assert.True(delivered.Count <= 1, $"datagram {d}, byte {bit / 8} bit {bit % 8}: delivered {delivered.Count} times");
        }
        Assert.Empty(wrong);
        // A flip costs the frame at most the damaged chunk, which the parity rebuilds.
        if (parity)
        {
            Assert.Equal(0, lost);
        }
    }

    [Theory]
    [InlineData(1006, 3_000)] // the demo room's thumbnail: one chunk, no parity
    [InlineData(1003, 40_000)] // a panorama frame: five chunks
    [InlineData(2001, 2_000)] // a sound payload
    public void Another_streams_payload_never_becomes_a_view_frame_whatever_bit_flips(int label, int length)
    {
        var other = Frame(label, 12, length, false, 0, parity: false);
        // A view frame of the same dataID in flight, short of one chunk, that a stray parity chunk could "repair".
        var view = Frame(ChunkLabels.View, 12, 3 * StreamChunks.DefaultChunkSize + 100, false, 0, parity: false);
        foreach (var (d, bit, arriving) in Flips(other.Datagrams))
        {
            Assert.Empty(ViewDeliveries(arriving));
            Assert.True(ViewDeliveries(view.Datagrams.Skip(1).Concat(arriving)).Count == 0, $"datagram {d}, byte {bit / 8} bit {bit % 8} completed the view frame");
        }
    }
}
