using System.Buffers.Binary;
using Brisa.Media.Chunks;

namespace Brisa.Tests.Media.Chunks;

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
    public void Two_payloads_assemble_side_by_side_a_third_abandons_the_stalest_and_another_label_changes_nothing()
    {
        var id = 7;
        var seven = Cut(20000, ref id);
        var eight = Cut(20000, ref id);
        var nine = Cut(20000, ref id);
        var foreign = Cut(100, ref id, label: 2001);
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);

        assembler.Accept(eight[0]);
        assembler.Accept(eight[1]);
        assembler.Accept(foreign[0]);
        Assert.Equal((8, 16192), (assembler.DataId, assembler.ReceivedLength));
        // A late chunk of the previous frame no longer costs the one in progress.
        assembler.Accept(seven[2]);
        Assert.Equal((7, 3808), (assembler.DataId, assembler.ReceivedLength));
        Assert.Equal(Payload(20000), assembler.Accept(eight[2]));
        Assert.Equal(8, assembler.DataId);

        // Nine takes the delivered eight's place; ten that of seven, the one longest without a chunk,
        // so seven can no longer complete.
        var ten = Cut(20000, ref id);
        assembler.Accept(nine[0]);
        assembler.Accept(ten[0]);
        Assert.Null(assembler.Accept(seven[0]));
        Assert.Null(assembler.Accept(seven[1]));
        Assert.Equal(2, assembler.Abandoned);
    }

    [Fact]
    public void A_repeated_chunk_is_counted_once_and_a_delivered_payload_takes_no_more_chunks()
    {
        var id = 0;
        var chunks = Cut(20000, ref id);
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        assembler.Accept(chunks[0]);
        assembler.Accept(chunks[0]);
        assembler.Accept(chunks[1]);
        Assert.Equal(16192, assembler.ReceivedLength);
        var done = assembler.Accept(chunks[2]);
        Assert.Equal(Payload(20000), done);

        // Late repeats, and a chunk of the same dataID with other bytes, leave the delivered buffer alone.
        var forged = (byte[])chunks[0].Clone();
        forged.AsSpan(18).Fill(0x44);
        Assert.Null(assembler.Accept(chunks[2]));
        Assert.Null(assembler.Accept(forged));
        Assert.Equal(Payload(20000), done);
    }

    [Fact]
    public void A_chunk_that_contradicts_the_total_in_progress_is_ignored_and_memory_follows_what_arrived()
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        var huge = new byte[18 + 100];
        StreamChunks.WriteHeader(huge, ChunkLayout.Media, 1001, 7, 64 << 20, 0, false, 0);
        Assert.Null(assembler.Accept(huge));
        Assert.Equal(100, assembler.HeldBytes);

        // One slice in, either header may be the damaged one: both are gathered; two slices in, a
        // contradicting chunk is ignored, and the payload is delivered at its own length.
        Assert.Null(assembler.Accept(Slice(7, 300, 0)));
        Assert.Null(assembler.Accept(Slice(7, 300, 100)));
        Assert.Null(assembler.Accept(Slice(7, 500, 100)));
        Assert.Equal(1, assembler.Refused);
        Assert.Equal(300, assembler.Accept(Slice(7, 300, 200))!.Length);

        // A flood of new dataIDs announcing 64 MiB each holds no more than the slices of two of them.
        for (var i = 100; i < 2100; i++)
        {
            StreamChunks.WriteHeader(huge, ChunkLayout.Media, 1001, i, 64 << 20, 0, false, 0);
            assembler.Accept(huge);
        }
        Assert.Equal(200, assembler.HeldBytes);
    }

    private static byte[] Slice(int dataId, int total, int offset)
    {
        var chunk = new byte[18 + 100];
        StreamChunks.WriteHeader(chunk, ChunkLayout.Media, 1001, dataId, total, offset, false, 0);
        return chunk;
    }

    [Theory]
    [InlineData(20000, 0)]
    [InlineData(20000, 1)]
    [InlineData(20000, 2)]
    [InlineData(16192, 1)]
    [InlineData(8097, 0)]
    public void A_parity_chunk_rebuilds_the_one_lost_chunk_of_its_payload(int length, int lost)
    {
        var id = 3;
        var chunks = Cut(length, ref id).Where(c => c.Length > 18).ToList();
        var parity = ParityChunk.Build(ChunkLabels.ViewParity, 3, StreamChunks.DefaultChunkSize, Payload(length), false, 0)!;
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { ParityLabel = ChunkLabels.ViewParity };
        byte[]? done = null;
        foreach (var chunk in chunks.Where((_, i) => i != lost).Append(parity))
        {
            done ??= assembler.Accept(chunk);
        }
        Assert.Equal(Payload(length), done);
        Assert.Equal(1, assembler.Repaired);
    }

    [Fact]
    public void Parity_cannot_rebuild_two_lost_chunks_and_is_ignored_by_a_decoder_without_its_label()
    {
        var id = 3;
        var chunks = Cut(30000, ref id);
        var parity = ParityChunk.Build(ChunkLabels.ViewParity, 3, StreamChunks.DefaultChunkSize, Payload(30000), false, 0)!;
        var withParity = new ChunkAssembler(ChunkLayout.Media, 1001) { ParityLabel = ChunkLabels.ViewParity };
        Assert.Null(withParity.Accept(parity));
        Assert.Null(withParity.Accept(chunks[0]));
        Assert.Null(withParity.Accept(chunks[3]));

        var plain = new ChunkAssembler(ChunkLayout.Media, 1001);
        Assert.Null(plain.Accept(parity));
        Assert.False(plain.HasAccepted);
        byte[]? done = null;
        foreach (var chunk in chunks)
        {
            done = plain.Accept(chunk);
        }
        Assert.Equal(Payload(30000), done);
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
        Assert.False(assembler.HasAccepted);
        Assert.Equal((0, 0, 0L), (assembler.DataId, assembler.ReceivedLength, assembler.HeldBytes));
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
}
