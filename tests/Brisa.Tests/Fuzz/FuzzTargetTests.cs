using Brisa.Media.Chunks;
using FireDrill.Fuzz;

namespace Brisa.Tests.Fuzz;

/// <summary>
/// The fuzz targets, outside the fuzzer: each takes its seed corpus and a few hundred seeded
/// mutations of it without a fault, runs the same way for the same input, and its oracle refuses
/// what it must refuse.
/// </summary>
public sealed class FuzzTargetTests : IDisposable
{
    private readonly string _seeds = Directory.CreateTempSubdirectory("fire-drill-seeds-").FullName;

    public FuzzTargetTests() => SeedCorpus.Write(_seeds);

    public void Dispose() => Directory.Delete(_seeds, recursive: true);

    private byte[][] Seeds(string target) => [.. Directory.GetFiles(Path.Combine(_seeds, target)).Order().Select(File.ReadAllBytes)];

    /// <summary>A seeded mutation as a fuzzer makes them: bits flipped, bytes set, a piece cut out or doubled.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        for (var n = random.Next(1, 6); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 64), bytes.Count - at));
                    break;
                default:
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 64), bytes.Count - at)));
                    break;
            }
        }
        return [.. bytes];
    }

    [Theory]
    [InlineData("assembler", 600)]
    [InlineData("jpeg", 300)]
    [InlineData("gzip", 300)]
    [InlineData("receive", 60)]
    public void A_target_takes_its_seeds_and_their_mutations_without_a_fault(string name, int mutations)
    {
        var target = FuzzTargets.Get(name);
        var seeds = Seeds(name);
        var random = new Random(name.Length);
        foreach (var seed in seeds)
        {
            target(seed);
        }
        for (var i = 0; i < mutations; i++)
        {
            target(Mutate(seeds[i % seeds.Length], random));
        }
    }

    [Fact]
    public void The_observer_of_the_receive_target_is_new_for_each_input_and_shows_what_its_seeds_carry()
    {
        var seeds = Seeds("receive");
        var first = seeds.Select(s => { FuzzTargets.Receive(s, out var n); return n; }).ToList();
        var again = seeds.Select(s => { FuzzTargets.Receive(s, out var n); return n; }).ToList();

        Assert.Equal(first, again);
        // The frame seeds are shown, the sound seed played: the oracle looks at something.
        Assert.True(first[0] >= 1 && first[1] >= 1 && first[2] >= 1, string.Join(", ", first));
    }

    [Fact]
    public void The_assembler_oracle_refuses_a_payload_the_chunks_do_not_hold_and_one_with_a_hole()
    {
        var payload = new byte[2500];
        new Random(3).NextBytes(payload);
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        var id = 9;
        StreamChunks.Cut(ChunkLayout.Media, ChunkLabels.View, ref id, StreamChunks.DefaultMaxId, 1000, payload, false, 2, raise);
        var seen = chunks.Select(c => (ChunkHeader.TryRead(c, ChunkLayout.Media, out var h) ? h : default, c[18..])).ToList();
        var header = new ChunkHeader(ChunkLabels.View, 9, payload.Length, 0, false, 2);

        AssemblerOracle.Verify(seen, payload, header, 0, ChunkLabels.ViewParity);
        var changed = (byte[])payload.Clone();
        changed[1700] ^= 1;
        Assert.Throws<InvalidOperationException>(() => AssemblerOracle.Verify(seen, changed, header, 0, ChunkLabels.ViewParity));
        // The middle chunk lost: its bytes came from nowhere, unless the parity rebuilds them.
        var holed = seen.Where((_, i) => i != 1).ToList();
        Assert.Throws<InvalidOperationException>(() => AssemblerOracle.Verify(holed, payload, header, 0, ChunkLabels.ViewParity));
        var parity = ParityChunk.Build(ChunkLabels.ViewParity, 9, 1000, payload, false, 2)!;
        holed.Add((ChunkHeader.TryRead(parity, ChunkLayout.Media, out var p) ? p : default, parity[18..]));
        AssemblerOracle.Verify(holed, payload, header, 0, ChunkLabels.ViewParity);
        Assert.Throws<InvalidOperationException>(() => AssemblerOracle.Verify(holed, changed, header, 0, ChunkLabels.ViewParity));
    }
}
