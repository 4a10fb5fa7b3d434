using Brisa.Media.Chunks;

namespace FireDrill.Fuzz;

/// <summary>
/// Feeds chunks to an assembler and checks each payload it delivers against the chunks that came:
/// every byte of the payload is the byte of a chunk of its stream with the payload's dataID and
/// header fields that holds it, and a part that no such chunk held was rebuilt from a parity chunk
/// of the payload (the XOR of the payload's slices on the parity's grid is that parity). A dataID
/// is delivered at most once while the assembler's clock stands still. A payload the chunks do not
/// hold, or one with a hole, throws.
/// </summary>
public sealed class AssemblerOracle(ChunkAssembler assembler)
{
    private readonly List<(ChunkHeader Header, byte[] Slice)> _seen = [];
    private readonly HashSet<int> _delivered = [];

    public ChunkAssembler Assembler { get; } = assembler;

    public void Take(byte[] chunk)
    {
        if (ChunkHeader.TryRead(chunk, Assembler.Layout, out var header))
        {
            _seen.Add((header, chunk[(int)Assembler.Layout..]));
        }
        if (Assembler.Accept(chunk) is not { } payload)
        {
            return;
        }
        var delivered = new ChunkHeader(Assembler.Label, Assembler.DataId, payload.Length, 0, Assembler.GZipMode, Assembler.ColorReductionLevel);
        if (payload.Length != Assembler.DataLength || !_delivered.Add(delivered.DataId))
        {
            throw new InvalidOperationException($"dataID {delivered.DataId} delivered again, or at {payload.Length} bytes for a total of {Assembler.DataLength}");
        }
        Verify(_seen, payload, delivered, Assembler.RepairLabel, Assembler.ParityLabel);
    }

    private static bool SameHeader(ChunkHeader chunk, ChunkHeader payload) =>
        chunk.DataId == payload.DataId && chunk.TotalLength == payload.TotalLength && chunk.Compressed == payload.Compressed
        && chunk.ColorReductionLevel == payload.ColorReductionLevel;

    /// <summary>
    /// Throws unless <paramref name="payload"/>, delivered under <paramref name="delivered"/>'s label
    /// and header fields, is what the chunks <paramref name="seen"/> hold (rebuilt from a parity chunk
    /// of the <paramref name="parityLabel"/> where none held a part).
    /// </summary>
    public static void Verify(IReadOnlyList<(ChunkHeader Header, byte[] Slice)> seen, byte[] payload, ChunkHeader delivered, int repairLabel, int parityLabel)
    {
        var covered = new bool[payload.Length];
        var slices = seen.Where(s => (s.Header.Label == delivered.Label || (repairLabel != 0 && s.Header.Label == repairLabel))
            && SameHeader(s.Header, delivered) && s.Header.Offset >= 0 && (long)s.Header.Offset + s.Slice.Length <= payload.Length && s.Slice.Length > 0);
        // A chunk the payload disagrees with was refused (over another, off the grid, a second copy with
        // other bytes); each byte must come from one it agrees with.
        foreach (var (h, slice) in slices)
        {
            if (payload.AsSpan(h.Offset, slice.Length).SequenceEqual(slice))
            {
                covered.AsSpan(h.Offset, slice.Length).Fill(true);
            }
        }
        if (Array.IndexOf(covered, false) < 0)
        {
            return;
        }
        var parities = seen.Where(s => parityLabel != 0 && s.Header.Label == parityLabel && SameHeader(s.Header, delivered)
            && s.Header.Offset == 0 && s.Slice.Length > 0);
        if (!parities.Any(p => IsParityOf(p.Slice, payload)))
        {
            throw new InvalidOperationException($"dataID {delivered.DataId}: {covered.Count(c => !c)} bytes delivered that no chunk held and no parity rebuilds");
        }
    }

    /// <summary>The XOR of the payload's slices, cut at the parity's length and padded with zeros, is the parity.</summary>
    private static bool IsParityOf(byte[] parity, byte[] payload)
    {
        var xor = new byte[parity.Length];
        for (var offset = 0; offset < payload.Length; offset += parity.Length)
        {
            var piece = payload.AsSpan(offset, Math.Min(parity.Length, payload.Length - offset));
            for (var j = 0; j < piece.Length; j++)
            {
                xor[j] ^= piece[j];
            }
        }
        return xor.AsSpan().SequenceEqual(parity);
    }
}
