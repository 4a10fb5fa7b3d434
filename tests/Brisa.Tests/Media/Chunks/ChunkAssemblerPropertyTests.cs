using Brisa.Media.Chunks;
using CsCheck;

namespace Brisa.Tests.Media.Chunks;

/// <summary>
/// The assembler against a simple model: a payload is delivered, once and intact, exactly when every
/// chunk carrying its bytes arrived, or all but one (of two or more) and its parity; whatever order they came in within
/// the payload, repeats, neighbours swapped across payloads and chunks that contradict its header.
/// </summary>
public sealed class ChunkAssemblerPropertyTests
{
    private const int ChunkSize = 1000;

    /// <summary>How one payload travels: which chunk is lost or repeated (none when out of range), and what else happens to it.</summary>
    private sealed record Plan(int Length, int Lost, int Repeated, bool Parity, bool SwapWithNext, bool Forged, int Order);

    private static readonly Gen<Plan> s_plan = Gen.Select(Gen.Int[0, 6 * ChunkSize], Gen.Int[-1, 7], Gen.Int[-1, 7], Gen.Bool,
        Gen.Bool, Gen.Bool, Gen.Int, (length, lost, repeated, parity, swap, forged, order) => new Plan(length, lost, repeated, parity, swap, forged, order));

    [Fact]
    public void Delivery_matches_the_model_under_shuffle_loss_repeats_swaps_and_contradictions()
    {
        s_plan.Array[1, 20].Sample(plans =>
        {
            var (stream, expected) = Travel(plans);
            var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { ParityLabel = ChunkLabels.ViewParity };
            var delivered = new List<(int Id, byte[] Bytes)>();
            foreach (var chunk in stream)
            {
                if (assembler.Accept(chunk) is { } done)
                {
                    delivered.Add((assembler.DataId, done));
                }
                Assert.True(assembler.HeldBytes <= 2 * 6 * ChunkSize);
            }
            Assert.Equal(expected, delivered.Select(d => d.Id).Order());
            Assert.All(delivered, d => Assert.Equal(Payload(plans[d.Id].Length, d.Id), d.Bytes));
        }, iter: 400);
    }

    /// <summary>The chunks as they arrive, and the dataIDs the model says are delivered.</summary>
    private static (List<byte[]> Stream, List<int> Expected) Travel(Plan[] plans)
    {
        var perPayload = new List<List<byte[]>>();
        var expected = new List<int>();
        for (var id = 0; id < plans.Length; id++)
        {
            var plan = plans[id];
            var payload = Payload(plan.Length, id);
            var chunks = new List<byte[]>();
            var raise = new ByteArrayEvent();
            raise.AddListener(chunks.Add);
            var dataId = id;
            StreamChunks.Cut(ChunkLayout.Media, 1001, ref dataId, StreamChunks.DefaultMaxId, ChunkSize, payload, false, 0, raise);
            var carrying = chunks.Where(c => c.Length > 18).ToList();
            var order = new Random(plan.Order);
            var sent = carrying.Where((_, i) => i != plan.Lost).OrderBy(_ => order.Next()).ToList();
            var lost = carrying.Count - sent.Count;
            if (plan.Parity && ParityChunk.Build(ChunkLabels.ViewParity, id, ChunkSize, payload, false, 0) is { } parity)
            {
                sent.Add(parity);
            }
            if (plan.Forged)
            {
                // Same dataID, another total: after two of the payload's own chunks it must change nothing.
                var forged = new byte[18 + 10];
                StreamChunks.WriteHeader(forged, ChunkLayout.Media, 1001, id, plan.Length + 5000, 0, false, 0);
                sent.Insert(Math.Min(2, sent.Count), forged);
            }
            if (plan.Repeated >= 0 && plan.Repeated < sent.Count)
            {
                sent.Add(sent[plan.Repeated]);
            }
            perPayload.Add(sent);
            // An empty payload is a header-only chunk, which the media layout ignores; a parity chunk
            // rebuilds a lost chunk only beside one that came.
            if (carrying.Count > 0 && (lost == 0 || (lost == 1 && plan.Parity && carrying.Count > 1)))
            {
                expected.Add(id);
            }
        }
        for (var id = 0; id + 1 < plans.Length; id++)
        {
            // Neighbours swap across payloads, never two swaps in a row: at most two payloads are in flight.
            var (a, b) = (perPayload[id], perPayload[id + 1]);
            if (plans[id].SwapWithNext && (id == 0 || !plans[id - 1].SwapWithNext) && a.Count > 0 && b.Count > 0)
            {
                (a[^1], b[0]) = (b[0], a[^1]);
            }
        }
        return ([.. perPayload.SelectMany(c => c)], expected);
    }

    private static byte[] Payload(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
