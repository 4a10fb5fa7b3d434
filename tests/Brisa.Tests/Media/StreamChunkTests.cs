using System.Buffers.Binary;
using Brisa.Media;

namespace Brisa.Tests.Media;

public sealed class StreamChunkTests
{
    private static List<byte[]> Cut(int length, ref int dataId, int label = 1001, bool compressed = false, int colorReduction = 0)
    {
        var chunks = new List<byte[]>();
        var raised = new ByteArrayEvent();
        raised.AddListener(chunks.Add);
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        StreamChunks.Cut(ChunkLayout.Media, label, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, payload, compressed, colorReduction, raised);
        return chunks;
    }

    private static byte[] Payload(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(8096, new[] { 8096, 0 })]
    [InlineData(8097, new[] { 8096, 1 })]
    [InlineData(16192, new[] { 8096, 8096, 0 })]
    [InlineData(20000, new[] { 8096, 8096, 3808 })]
    public void A_payload_is_cut_into_full_slices_and_a_remainder_at_their_offsets(int length, int[] slices)
    {
        var id = 5;
        var chunks = Cut(length, ref id, colorReduction: 2);
        Assert.Equal(slices, chunks.Select(c => c.Length - 18));
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            Assert.Equal((1001, 5, length, i * 8096), (BinaryPrimitives.ReadInt32LittleEndian(c), BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(4)),
                BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(8)), BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(12))));
            Assert.Equal((0, 2), (c[16], c[17]));
            Assert.Equal(Payload(length).AsSpan(i * 8096, c.Length - 18).ToArray(), c[18..]);
        }
        Assert.Equal(6, id);
    }

    [Fact]
    public void The_data_id_wraps_to_0_after_1024()
    {
        var id = 1024;
        Assert.Equal(1024, BinaryPrimitives.ReadInt32LittleEndian(Cut(10, ref id)[0].AsSpan(4)));
        Assert.Equal(0, id);
    }

    [Fact]
    public void Chunks_in_any_order_complete_and_a_header_only_chunk_adds_nothing()
    {
        var id = 0;
        var chunks = Cut(16192, ref id);
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        Assert.Null(assembler.Accept(chunks[1]));
        var done = assembler.Accept(chunks[0]);
        Assert.Equal(Payload(16192), done);
        Assert.Null(assembler.Accept(chunks[2]));

        var others = Cut(20000, ref id);
        Assert.Null(assembler.Accept(others[1]));
        Assert.Null(assembler.Accept(others[0]));
        Assert.Equal(Payload(20000), assembler.Accept(others[2]));
    }

    [Fact]
    public void Another_data_id_restarts_assembly_and_another_label_changes_nothing()
    {
        var id = 7;
        var seven = Cut(20000, ref id);
        var eight = Cut(20000, ref id);
        var foreign = Cut(100, ref id, label: 2001);
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);

        assembler.Accept(eight[0]);
        assembler.Accept(eight[1]);
        assembler.Accept(foreign[0]);
        Assert.Equal((8, 16192), (assembler.DataId, assembler.ReceivedLength));
        assembler.Accept(seven[2]);
        Assert.Equal((7, 3808), (assembler.DataId, assembler.ReceivedLength));
        Assert.Null(assembler.Accept(eight[2]));
        Assert.Equal(8, assembler.DataId);
        Assert.Equal(3808, assembler.ReceivedLength);
    }

    [Fact]
    public void A_payload_completing_while_a_decode_is_in_progress_is_dropped()
    {
        var id = 0;
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { ReadyToGetFrame = false };
        Assert.Null(assembler.Accept(Cut(50, ref id)[0]));
        assembler.ReadyToGetFrame = true;
        Assert.NotNull(assembler.Accept(Cut(50, ref id)[0]));
    }

    [Theory]
    [InlineData(2_000_000_000, 0)]
    [InlineData(-5, 0)]
    [InlineData(100, -1)]
    [InlineData(100, 95)]
    public void A_chunk_that_announces_an_impossible_length_or_offset_is_ignored(int total, int offset)
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        var chunk = new byte[18 + 10];
        StreamChunks.WriteHeader(chunk, ChunkLayout.Media, 1001, 3, total, offset, false, 0);
        Assert.Null(assembler.Accept(chunk));
        Assert.Null(assembler.DataByte);
        Assert.Equal((0, 0), (assembler.DataId, assembler.ReceivedLength));
    }

    [Fact]
    public void The_file_layout_delivers_an_empty_payload_once()
    {
        var assembler = new ChunkAssembler(ChunkLayout.File, 8001);
        var chunk = new byte[16];
        StreamChunks.WriteHeader(chunk, ChunkLayout.File, 8001, 0, 0, 0, false, 0);
        Assert.Equal([], assembler.Accept(chunk)!);
        Assert.Null(assembler.Accept(chunk));
    }

    [Fact]
    public void Reassembly_under_seeded_shuffle_loss_and_duplication_matches_a_simple_model()
    {
        var random = new Random(20261229);
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        var id = 0;
        for (var round = 0; round < 300; round++)
        {
            var length = random.Next(0, 40_000);
            var chunks = Cut(length, ref id);
            var sent = chunks.Where(_ => random.NextDouble() > 0.1).ToList();
            if (random.NextDouble() < 0.2 && sent.Count > 0)
            {
                sent.Add(sent[random.Next(sent.Count)]);
            }
            sent = [.. sent.OrderBy(_ => random.Next())];

            // The model: complete once the byte count of the slices that arrived, duplicates included,
            // reaches the total, with header-only chunks ignored.
            var completions = new List<byte[]>();
            var counted = 0;
            var expectedAt = -1;
            for (var i = 0; i < sent.Count; i++)
            {
                if (sent[i].Length <= 18)
                {
                    continue;
                }
                counted += sent[i].Length - 18;
                if (counted == length && expectedAt < 0)
                {
                    expectedAt = i;
                }
                if (assembler.Accept(sent[i]) is { } done)
                {
                    completions.Add(done);
                    Assert.Equal(expectedAt, i);
                }
            }
            var duplicated = sent.Count != sent.Distinct().Count();
            if (expectedAt >= 0 && !duplicated)
            {
                Assert.Equal(Payload(length), Assert.Single(completions));
            }
            Assert.True(completions.Count <= 1);
        }
    }
}
