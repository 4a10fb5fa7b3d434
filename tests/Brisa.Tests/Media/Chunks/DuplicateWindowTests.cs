using Brisa.Media.Chunks;
using Brisa.Tests.Network;

namespace Brisa.Tests.Media.Chunks;

/// <summary>
/// A delivered dataID is a duplicate only for a short while: copies that come within the window cost
/// nothing, and a sender that starts again from dataID 0 has all of its payloads delivered.
/// </summary>
public sealed class DuplicateWindowTests
{
    private readonly ManualTickCounter _ticks = new();

    private static List<byte[]> Cut(ChunkLayout layout, int label, int dataId, int length)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        StreamChunks.Cut(layout, label, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, Payload(length, dataId), false, 0, raise);
        return chunks;
    }

    private static byte[] Payload(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed * 7919 + length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every payload the assembler delivers, through <see cref="ChunkAssembler.TryAccept"/> (which serves one-chunk payloads without a copy).</summary>
    private static List<byte[]> Feed(ChunkAssembler assembler, IEnumerable<byte[]> chunks)
    {
        var delivered = new List<byte[]>();
        foreach (var chunk in chunks)
        {
            if (assembler.TryAccept(chunk, out var payload))
            {
                delivered.Add(payload.ToArray());
            }
        }
        return delivered;
    }

    [Theory]
    [InlineData(ChunkLayout.Media, 1001, 20_000)] // a view frame of three chunks
    [InlineData(ChunkLayout.Media, 2001, 3_000)] // a sound payload, one chunk
    [InlineData(ChunkLayout.PointCloud, 4001, 9_000)]
    [InlineData(ChunkLayout.File, 8001, 30_000)]
    public void A_sender_that_restarts_at_0_after_a_pause_has_every_payload_delivered_and_copies_within_the_window_are_dropped(
        ChunkLayout layout, int label, int length)
    {
        var assembler = new ChunkAssembler(layout, label) { Ticks = _ticks };
        var delivered = new List<byte[]>();
        var expected = new List<byte[]>();
        for (var run = 0; run < 5; run++)
        {
            // Each run sends one payload more than the last, all from dataID 0, a frame apart.
            for (var id = 0; id <= run; id++)
            {
                var chunks = Cut(layout, label, id, length + run);
                expected.Add(Payload(length + run, id));
                delivered.AddRange(Feed(assembler, chunks));
                // A copy of every chunk a moment later: within the window, so nothing more is delivered.
                _ticks.Advance(5);
                delivered.AddRange(Feed(assembler, chunks));
                _ticks.Advance(9);
            }
            _ticks.Advance(1000);
        }
        Assert.Equal(expected, delivered);
    }

    [Fact]
    public void Frames_with_dataIDs_0_1_0_are_all_delivered_once_the_window_has_passed_and_the_edge_of_the_window_still_drops()
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { Ticks = _ticks };
        Assert.NotNull(assembler.Accept(Cut(ChunkLayout.Media, 1001, 0, 100)[0]));
        _ticks.Advance(20);
        Assert.NotNull(assembler.Accept(Cut(ChunkLayout.Media, 1001, 1, 100)[0]));

        _ticks.Advance(ChunkAssembler.DefaultDuplicateWindowMs - 21);
        Assert.Null(assembler.Accept(Cut(ChunkLayout.Media, 1001, 0, 100)[0]));
        _ticks.Advance(1);
        Assert.Equal(Payload(100, 0), assembler.Accept(Cut(ChunkLayout.Media, 1001, 0, 100)[0]));
    }

    [Fact]
    public void A_payload_left_incomplete_gives_way_to_a_restarted_senders_payload_under_its_dataID_once_it_is_stale()
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { Ticks = _ticks };
        var old = Cut(ChunkLayout.Media, 1001, 0, 30_000);
        assembler.Accept(old[0]);
        assembler.Accept(old[1]);

        // A moment later another total under the same dataID is damage, and is refused.
        var fresh = Cut(ChunkLayout.Media, 1001, 0, 20_000);
        _ticks.Advance(10);
        Assert.Null(assembler.Accept(fresh[0]));
        Assert.Equal(1, assembler.Refused);

        // Long after the old payload's last chunk it is the sender's new payload 0.
        _ticks.Advance(ChunkAssembler.DefaultDuplicateWindowMs);
        byte[]? done = null;
        foreach (var chunk in fresh)
        {
            done ??= assembler.Accept(chunk);
        }
        Assert.Equal(Payload(20_000, 0), done);
    }
}
