using System.Buffers;
using Brisa.Media.Chunks;

namespace Brisa.Tests.Media.Chunks;

/// <summary>
/// Chunks the assembler must refuse, one kind per row: each is refused and counted, and the payload is
/// delivered byte-exact or not at all, never with a hole or with bytes counted twice.
/// </summary>
public sealed class AssemblerRefusalTests
{
    private const int Total = 5000;
    private const int Step = 1000;
    private const int Id = 7;

    private static readonly byte[] s_payload = Bytes(Total, 1);

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Chunk(int offset, int length, int total = Total, int level = 0, byte[]? bytes = null, int label = ChunkLabels.View)
    {
        var chunk = new byte[18 + length];
        StreamChunks.WriteHeader(chunk, ChunkLayout.Media, label, Id, total, offset, false, level);
        (bytes ?? s_payload.AsSpan(offset, length).ToArray()).CopyTo(chunk, 18);
        return chunk;
    }

    /// <summary>Slice <paramref name="i"/> as the encoder cuts it.</summary>
    private static byte[] Good(int i) => Chunk(i * Step, Math.Min(Step, Total - i * Step));

    private static byte[] Parity(int chunkSize = Step) => ParityChunk.Build(ChunkLabels.ViewParity, Id, chunkSize, s_payload, false, 0)!;

    private static byte[] ParityAt(int offset)
    {
        var parity = Parity();
        StreamChunks.WriteHeader(parity, ChunkLayout.Media, ChunkLabels.ViewParity, Id, Total, offset, false, 0);
        return parity;
    }

    public static TheoryData<string, Func<IEnumerable<byte[]>>, int, bool> Cases => new()
    {
        { "a slice over the tail of the one before", () => [Good(0), Chunk(500, 1000), Good(1), Good(2), Good(3), Good(4)], 1, true },
        { "a slice running into the one after", () => [Good(2), Chunk(1500, 500), Good(0), Good(1), Good(3), Good(4)], 1, true },
        { "a slice off the grid of the same length", () => [Good(0), Chunk(1001, 1000), Good(1), Good(2), Good(3), Good(4)], 1, true },
        {
            // Before a full slice tells the grid, a last slice over another is refused; one off the grid goes once it is known.
            "two last slices before the grid is known", () => [Chunk(4500, 500), Chunk(4000, 1000), Good(0), Good(1), Good(2), Good(3), Good(4)], 2, true
        },
        { "a last slice over the tail of another before the grid is known", () => [Chunk(4000, 1000), Chunk(4500, 500), Good(0), Good(1), Good(2), Good(3)], 1, true },
        { "a slice at a taken offset with other bytes", () => [Good(0), Chunk(0, 1000, bytes: Bytes(1000, 9)), Good(1), Good(2), Good(3), Good(4)], 1, true },
        { "a repeat, which is no refusal", () => [Good(0), Good(0), Good(1), Good(2), Good(3), Good(4), Good(4)], 0, true },
        { "a slice beyond the announced total", () => [Chunk(4500, 1000, bytes: Bytes(1000, 2)), Good(0), Good(1), Good(2), Good(3), Good(4)], 1, true },
        { "another total under way", () => [Good(0), Good(1), Chunk(2000, 1000, total: 6000), Good(2), Good(3), Good(4)], 1, true },
        { "another colour level under way", () => [Good(0), Good(1), Chunk(2000, 1000, level: 3), Good(2), Good(3), Good(4)], 1, true },
        { "a parity chunk at a non-zero offset", () => [Good(0), ParityAt(1000), Good(2), Good(3), Good(4)], 1, false },
        { "a second parity chunk with other bytes", () => [Good(0), Parity(), Chunk(0, 1000, bytes: Bytes(1000, 3), label: ChunkLabels.ViewParity), Good(2), Good(3), Good(4)], 1, true },
        { "a parity chunk alone", () => [Parity()], 0, false },
        { "two gaps that one parity cannot fill", () => [Good(0), Good(2), Good(4), Parity()], 0, false },
        { "a gap of two slices that one parity cannot fill", () => [Good(0), Good(3), Good(4), Parity()], 0, false },
        { "a parity off the slices' grid", () => [Good(0), Good(2), Good(3), Good(4), Parity(chunkSize: 800)], 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refused_chunk_is_counted_and_the_payload_arrives_exact_or_not_at_all(string what, Func<IEnumerable<byte[]>> chunks, int refused, bool delivered)
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, ChunkLabels.View) { ParityLabel = ChunkLabels.ViewParity };
        var payloads = chunks().Select(c => assembler.Accept(c)).OfType<byte[]>().ToList();

        Assert.True(refused == assembler.Refused, $"{what}: {assembler.Refused} refused, not {refused}");
        Assert.Equal(delivered ? 1 : 0, payloads.Count);
        Assert.All(payloads, p => Assert.Equal(s_payload, p));
    }

    [Fact]
    public void A_payload_of_more_slices_than_the_cap_holds_no_more_and_is_never_delivered()
    {
        var assembler = new ChunkAssembler(ChunkLayout.File, 8001);
        var chunk = new byte[16 + 1];
        for (var offset = 0; offset <= ChunkAssembler.MaxSlicesPerPayload; offset++)
        {
            StreamChunks.WriteHeader(chunk, ChunkLayout.File, 8001, 1, 20_000, offset, false, 0);
            Assert.Null(assembler.Accept(chunk));
        }
        Assert.Equal(1, assembler.Refused);
        Assert.Equal(ChunkAssembler.MaxSlicesPerPayload, assembler.HeldBytes);
    }

    [Fact]
    public void Every_slice_goes_back_to_the_pool_when_its_payload_is_delivered_or_abandoned()
    {
        var pool = new CountingPool();
        var assembler = new ChunkAssembler(ChunkLayout.Media, ChunkLabels.View) { Pool = pool, ParityLabel = ChunkLabels.ViewParity };
        var cut = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(cut.Add);
        for (var id = 0; id < 6; id++)
        {
            var dataId = id;
            StreamChunks.Cut(ChunkLayout.Media, ChunkLabels.View, ref dataId, StreamChunks.DefaultMaxId, Step, s_payload, false, 0, raise);
        }
        // Payloads 0 and 1 lack their last slice; 2 and 3 come interleaved, so both begin, and abandon
        // them, before either completes; 4 and 5 come whole.
        static int IdOf(byte[] c) => BitConverter.ToInt32(c, 4);
        var incomplete = cut.Where(c => IdOf(c) < 2 && BitConverter.ToInt32(c, 12) != 4000);
        var interleaved = cut.Where(c => IdOf(c) == 2).Zip(cut.Where(c => IdOf(c) == 3)).SelectMany(p => new[] { p.First, p.Second });
        foreach (var chunk in incomplete.Concat(interleaved).Concat(cut.Where(c => IdOf(c) >= 4)))
        {
            assembler.Accept(chunk);
        }
        Assert.Equal(2, assembler.Abandoned);
        Assert.Equal(0, assembler.HeldBytes);
        Assert.Equal(pool.Rented, pool.Returned);
        Assert.True(pool.Rented > 20);
    }

    [Fact]
    public void A_payload_of_one_chunk_taken_without_a_copy_reports_its_own_compression_flag()
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, ChunkLabels.GameSound);
        var chunk = new byte[18 + 40];
        StreamChunks.WriteHeader(chunk, ChunkLayout.Media, ChunkLabels.GameSound, 1, 40, 0, true, 0);
        Assert.True(assembler.TryAccept(chunk, out var payload));
        Assert.Equal(40, payload.Length);
        Assert.True(assembler.GZipMode);

        StreamChunks.WriteHeader(chunk, ChunkLayout.Media, ChunkLabels.GameSound, 2, 40, 0, false, 0);
        Assert.True(assembler.TryAccept(chunk, out _));
        Assert.False(assembler.GZipMode);
        Assert.Equal(2, assembler.DataId);
    }

    /// <summary>The shared pool, counting what is rented from it and given back.</summary>
    private sealed class CountingPool : ArrayPool<byte>
    {
        public int Rented { get; private set; }
        public int Returned { get; private set; }

        public override byte[] Rent(int minimumLength)
        {
            Rented++;
            return Shared.Rent(minimumLength);
        }

        public override void Return(byte[] array, bool clearArray = false)
        {
            Returned++;
            Shared.Return(array, clearArray);
        }
    }
}
