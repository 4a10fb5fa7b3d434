using System.Buffers;
using Brisa.Network;

namespace Brisa.Media.Chunks;

/// <summary>
/// Rebuilds payloads from chunks, the one rule every decoder shares.
/// <list type="bullet">
/// <item>Each slice is counted once, by its offset: a repeated chunk changes nothing, and a slice that
/// overlaps another one of its payload, or leaves its grid (every encoder cuts slices of one length,
/// the last shorter), is ignored. A payload is complete when its slices cover it.</item>
/// <item><see cref="PayloadsInFlight"/> payloads are assembled side by side, so the first chunks of the
/// next dataID do not abandon the one still arriving; a third dataID abandons the one that has gone
/// longest without a chunk.</item>
/// <item>Memory grows with the slices that arrived, never with what a header announces: slices are kept
/// in pooled arrays of their own size and copied into the payload's buffer once it is complete. The
/// payloads' bookkeeping is reused, so a steady stream allocates only each completed payload.</item>
/// <item>The chunks of one payload agree on every header field: a chunk whose total length, compression
/// flag or colour-reduction level contradicts the payload in progress under its dataID is ignored.
/// While that payload holds a single chunk, either header may be the damaged one, and both are
/// gathered side by side until the next chunks tell; one that has had no chunk for
/// <see cref="StaleAfterMs"/> gives way (a restarted sender reuses its dataIDs).</item>
/// <item>A dataID delivered less than <see cref="DuplicateWindowMs"/> ago takes no more chunks: a
/// delivered buffer belongs to its decoding step, and a late copy of a chunk is not a new payload. Once
/// the window has passed the dataID is a new payload again, so a sender that starts again from 0 has all
/// of its payloads delivered; a copy delayed for longer than the window can only start a payload that
/// never completes, except a payload of one chunk, which is delivered once more.</item>
/// <item>With a <see cref="ParityLabel"/>, a parity chunk (the XOR of the payload's slices, each padded to
/// the parity's length) rebuilds the one slice of its payload that did not arrive: only a payload of
/// which a chunk of this stream's own label arrived, whose slices lie on the parity's grid and are all
/// as long as the parity but the last. A parity chunk alone is never a payload: a chunk of another
/// stream whose label a damaged bit turned into the parity label cannot become a frame.</item>
/// <item>With a <see cref="RepairLabel"/>, chunks of that label are slices sent again for a payload
/// under way (ones its receiver asked for, <see cref="MissingOffsets"/>): they join only a payload in
/// flight that they agree with, and never start one, so a receiver that has its payload already
/// ignores the slices another one asked for.</item>
/// </list>
/// A chunk that would write outside its payload, or announces a negative or oversized total, is
/// ignored and leaves the state as it was. Not synchronised: one thread at a time (the main thread,
/// or a decoder's receiver thread).
/// </summary>
public sealed class ChunkAssembler(ChunkLayout layout, int label)
{
    public const int PayloadsInFlight = 2;

    /// <summary>More slices than a payload of the largest size cut at the smallest chunk size any encoder uses.</summary>
    public const int MaxSlicesPerPayload = 16384;

    /// <summary>Milliseconds for which a delivered dataID takes no more chunks.</summary>
    public const int DefaultDuplicateWindowMs = 250;

    /// <summary>Deliveries remembered at most: more than any stream delivers within the window.</summary>
    private const int RememberedDeliveries = 64;

    private readonly Partial?[] _inFlight = new Partial?[PayloadsInFlight];
    private readonly Stack<Partial> _spare = new(PayloadsInFlight);
    private readonly (int DataId, int At)[] _delivered = new (int, int)[RememberedDeliveries];
    private int _deliveredCount;
    private int _deliveredNext;
    private long _touches;

    public ChunkLayout Layout { get; } = layout;

    /// <summary>Chunks shorter than this are ignored: header-only chunks for the media layout.</summary>
    public int MinimumLength { get; init; } = layout == ChunkLayout.Media ? (int)layout + 1 : (int)layout;

    /// <summary>The largest total length accepted; a chunk announcing more is ignored.</summary>
    public int MaxPayloadLength { get; set; } = DravZipHelper.MaxUnzippedBytes;

    public int Label { get; set; } = label;

    /// <summary>The label of this stream's parity chunks; 0 when it has none.</summary>
    public int ParityLabel { get; set; }

    /// <summary>The label of slices sent again for a payload in flight; 0 when the stream has none.</summary>
    public int RepairLabel { get; set; }

    /// <summary>The clock of the duplicate window and of staleness; any thread may read it.</summary>
    public TickCounter Ticks { get; set; } = TickCounter.Platform;

    /// <summary>Milliseconds after its delivery during which a dataID takes no more chunks.</summary>
    public int DuplicateWindowMs { get; set; } = DefaultDuplicateWindowMs;

    /// <summary>Milliseconds without a chunk after which a payload in flight gives way to a chunk that contradicts it.</summary>
    public int StaleAfterMs { get; set; } = DefaultDuplicateWindowMs;

    /// <summary>DataID of the last accepted chunk, or of the payload just completed.</summary>
    public int DataId { get; private set; }

    /// <summary>Total length announced by the last accepted chunk.</summary>
    public int DataLength { get; private set; }

    /// <summary>Payload bytes held for <see cref="DataId"/>, each slice counted once.</summary>
    public int ReceivedLength { get; private set; }

    /// <summary>No decoding of an earlier payload is in progress; a payload completing while false is dropped.</summary>
    public bool ReadyToGetFrame { get; set; } = true;

    /// <summary>Compression flag of the last accepted chunk, or of the payload just completed.</summary>
    public bool GZipMode { get; private set; }

    /// <summary>Colour-reduction level of the last accepted media chunk, or of the payload just completed.</summary>
    public int ColorReductionLevel { get; private set; }

    /// <summary>A chunk of this stream has been accepted since the assembler was made.</summary>
    public bool HasAccepted { get; private set; }

    /// <summary>Payloads completed with a slice rebuilt from their parity chunk.</summary>
    public long Repaired { get; private set; }

    /// <summary>
    /// Chunks of this stream refused, repeats aside: an impossible header, one that contradicts the
    /// payload under way, a slice off its payload's grid or over another, beyond <see cref="MaxSlicesPerPayload"/>,
    /// a second parity chunk with other bytes, or a slice that the grid, once known, left out.
    /// </summary>
    public long Refused { get; private set; }

    /// <summary>Where the slices are kept until their payload completes; the shared pool unless a test counts.</summary>
    public ArrayPool<byte> Pool { get; init; } = ArrayPool<byte>.Shared;

    /// <summary>Payloads abandoned incomplete because newer ones started.</summary>
    public long Abandoned { get; private set; }

    /// <summary>Payload bytes held in slices across the payloads in flight.</summary>
    public long HeldBytes => _inFlight.Sum(p => p?.Received ?? 0L);

    /// <summary>
    /// Takes one chunk. Returns the completed payload when this chunk completes it while
    /// <see cref="ReadyToGetFrame"/> is true; otherwise null.
    /// </summary>
    public byte[]? Accept(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < MinimumLength || !ChunkHeader.TryRead(chunk, Layout, out var header))
        {
            return null;
        }
        var parity = ParityLabel != 0 && header.Label == ParityLabel;
        var repair = RepairLabel != 0 && header.Label == RepairLabel;
        if (header.Label != Label && !parity && !repair)
        {
            return null;
        }
        var slice = chunk[(int)Layout..];
        if (header.TotalLength < 0 || header.TotalLength > MaxPayloadLength || header.Offset < 0
            || (long)header.Offset + slice.Length > header.TotalLength || (parity && (header.Offset != 0 || slice.Length == 0)))
        {
            Refused++;
            return null;
        }

        var now = Ticks.Now;
        if (WasDeliveredRecently(header.DataId, now))
        {
            return null;
        }
        var payload = Find(header);
        if (repair && payload is null)
        {
            // Asked for by another receiver, or for a payload this one has given up: nothing to join.
            return null;
        }
        if (payload is null && !MakeRoomFor(header, now))
        {
            Refused++;
            return null;
        }
        if (slice.Length == 0 && header.TotalLength > 0)
        {
            // A header-only chunk after a payload of a whole number of chunks: nothing to add.
            Note(header, payload);
            return null;
        }
        payload ??= Start(header, now);

        var dropped = 0;
        var added = parity ? payload.TakeParity(slice) : payload.TakeSlice(header.Offset, slice, out dropped);
        Refused += dropped;
        if (!added)
        {
            if (!payload.IsDuplicate(header.Offset, slice, parity))
            {
                Refused++;
            }
            return null;
        }
        payload.Touched = ++_touches;
        payload.LastChunkAt = now;
        Note(header, payload);
        return Complete(payload, now);
    }

    /// <summary>
    /// <see cref="Accept"/> that allocates nothing for a payload carried whole by one chunk (a sound
    /// payload): <paramref name="payload"/> is then the chunk's own slice, valid as long as the chunk.
    /// Longer payloads are assembled as <see cref="Accept"/> does. True when a payload completed while
    /// <see cref="ReadyToGetFrame"/> is true.
    /// </summary>
    public bool TryAccept(ReadOnlySpan<byte> chunk, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (chunk.Length >= MinimumLength && ChunkHeader.TryRead(chunk, Layout, out var header) && header.Label == Label
            && header.Offset == 0 && header.TotalLength > 0 && header.TotalLength == chunk.Length - (int)Layout
            && header.TotalLength <= MaxPayloadLength && !IsInFlight(header.DataId))
        {
            var now = Ticks.Now;
            if (WasDeliveredRecently(header.DataId, now))
            {
                return false;
            }
            RememberDelivery(header.DataId, now);
            Note(header, null);
            ReceivedLength = header.TotalLength;
            payload = chunk[(int)Layout..];
            return ReadyToGetFrame;
        }
        var done = Accept(chunk);
        payload = done;
        return done is not null;
    }

    private byte[]? Complete(Partial payload, int now)
    {
        byte[]? done = null;
        if (payload.Received == payload.Total)
        {
            done = payload.Assemble();
        }
        else if (payload.TryRebuild() is { } rebuilt)
        {
            done = rebuilt;
            Repaired++;
        }
        if (done is null)
        {
            return null;
        }
        Release(payload);
        RememberDelivery(payload.DataId, now);
        (DataId, DataLength, GZipMode, ColorReductionLevel, ReceivedLength) =
            (payload.DataId, payload.Total, payload.Compressed, payload.ColorReductionLevel, payload.Total);
        return ReadyToGetFrame ? done : null;
    }

    private bool WasDeliveredRecently(int dataId, int now)
    {
        for (var i = 0; i < _deliveredCount; i++)
        {
            if (_delivered[i].DataId == dataId && TickCounter.Elapsed(now, _delivered[i].At) < DuplicateWindowMs)
            {
                return true;
            }
        }
        return false;
    }

    private void RememberDelivery(int dataId, int now)
    {
        _delivered[_deliveredNext] = (dataId, now);
        _deliveredNext = (_deliveredNext + 1) % _delivered.Length;
        _deliveredCount = Math.Max(_deliveredCount, _deliveredNext == 0 ? _delivered.Length : _deliveredNext);
    }

    private void Note(ChunkHeader header, Partial? payload)
    {
        HasAccepted = true;
        (DataId, DataLength, GZipMode, ColorReductionLevel) = (header.DataId, header.TotalLength, header.Compressed, header.ColorReductionLevel);
        ReceivedLength = payload?.Received ?? 0;
    }

    /// <summary>A payload in flight, as <see cref="TryGetInFlight"/> tells it.</summary>
    public readonly record struct InFlight(int DataId, int TotalLength, int ReceivedLength, int LastChunkAt);

    /// <summary>The payload in slot <paramref name="slot"/> (0 to <see cref="PayloadsInFlight"/> − 1), when one is being gathered there.</summary>
    public bool TryGetInFlight(int slot, out InFlight payload)
    {
        if (_inFlight[slot] is { } p)
        {
            payload = new InFlight(p.DataId, p.Total, p.Received, p.LastChunkAt);
            return true;
        }
        payload = default;
        return false;
    }

    /// <summary>
    /// The offsets of the slices that the payload in flight under <paramref name="dataId"/> and
    /// <paramref name="totalLength"/> lacks, in order, at most <paramref name="max"/>: each gap between
    /// the slices that came is cut on the payload's grid (its full slices' length, or
    /// <paramref name="assumedStep"/> while only its last slice came). Empty when no such payload is in flight.
    /// </summary>
    public List<int> MissingOffsets(int dataId, int totalLength, int assumedStep, int max)
    {
        var missing = new List<int>();
        foreach (var p in _inFlight)
        {
            if (p is not null && p.DataId == dataId && p.Total == totalLength)
            {
                p.Gaps(assumedStep, max, missing);
                break;
            }
        }
        return missing;
    }

    /// <summary>Gives up the payload in flight under <paramref name="dataId"/> and <paramref name="totalLength"/>, its slices back to the pool; false when there is none.</summary>
    public bool Abandon(int dataId, int totalLength)
    {
        foreach (var p in _inFlight)
        {
            if (p is not null && p.DataId == dataId && p.Total == totalLength)
            {
                Abandoned++;
                Release(p);
                return true;
            }
        }
        return false;
    }

    /// <summary>The payload in flight under the chunk's dataID whose header the chunk agrees with.</summary>
    private Partial? Find(ChunkHeader header)
    {
        foreach (var p in _inFlight)
        {
            if (p is not null && p.DataId == header.DataId && p.Agrees(header))
            {
                return p;
            }
        }
        return null;
    }

    private bool IsInFlight(int dataId)
    {
        foreach (var p in _inFlight)
        {
            if (p is not null && p.DataId == dataId)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A chunk agrees with no payload in flight under its dataID: false when one that does not agree is
    /// well under way (more than one chunk, the last one lately), so the chunk is the damaged one. One
    /// that is stale was left behind by a sender that started again, and goes. One of a single chunk may
    /// itself be the damaged one: both go on side by side until the next chunks tell.
    /// </summary>
    private bool MakeRoomFor(ChunkHeader header, int now)
    {
        foreach (var p in _inFlight)
        {
            if (p is null || p.DataId != header.DataId)
            {
                continue;
            }
            if (TickCounter.Elapsed(now, p.LastChunkAt) >= StaleAfterMs)
            {
                Release(p);
            }
            else if (p.Count + (p.Parity is null ? 0 : 1) > 1)
            {
                return false;
            }
        }
        return true;
    }

    private Partial Start(ChunkHeader header, int now)
    {
        var slot = 0;
        for (var i = 0; i < _inFlight.Length; i++)
        {
            if (_inFlight[i] is null)
            {
                slot = i;
                break;
            }
            if (_inFlight[i]!.Touched < _inFlight[slot]!.Touched)
            {
                slot = i;
            }
        }
        if (_inFlight[slot] is { } oldest)
        {
            Abandoned++;
            Release(oldest);
        }
        var payload = _spare.TryPop(out var spare) ? spare : new Partial(Pool);
        payload.Begin(header);
        payload.LastChunkAt = now;
        _inFlight[slot] = payload;
        return payload;
    }

    private void Release(Partial payload)
    {
        payload.Free();
        var i = Array.IndexOf(_inFlight, payload);
        if (i >= 0)
        {
            _inFlight[i] = null;
            _spare.Push(payload);
        }
    }

    /// <summary>One payload being gathered: its slices by offset, in pooled arrays, and its parity when it came. Reused for payload after payload.</summary>
    private sealed class Partial(ArrayPool<byte> pool)
    {
        private readonly List<(int Offset, byte[] Bytes, int Length)> _slices = [];
        private int _parityLength;

        /// <summary>The length of the payload's full slices, once one came; 0 before.</summary>
        private int _step;

        public int DataId { get; private set; }
        public int Total { get; private set; }
        public bool Compressed { get; private set; }
        public int ColorReductionLevel { get; private set; }
        public int Received { get; private set; }
        public int Count => _slices.Count;

        /// <summary>The parity slice when it came: a pooled array, of which the first <see cref="_parityLength"/> bytes count.</summary>
        public byte[]? Parity { get; private set; }
        public long Touched { get; set; }

        /// <summary>Tick counter when its last chunk was taken.</summary>
        public int LastChunkAt { get; set; }

        public void Begin(ChunkHeader header) =>
            (DataId, Total, Compressed, ColorReductionLevel, Touched) = (header.DataId, header.TotalLength, header.Compressed, header.ColorReductionLevel, 0);

        public bool Agrees(ChunkHeader other) =>
            other.TotalLength == Total && other.Compressed == Compressed && other.ColorReductionLevel == ColorReductionLevel;

        /// <summary>A copy of a chunk taken already: the same offset, length and bytes (or the same parity).</summary>
        public bool IsDuplicate(int offset, ReadOnlySpan<byte> slice, bool parity)
        {
            if (parity)
            {
                return Parity is not null && Parity.AsSpan(0, _parityLength).SequenceEqual(slice);
            }
            var i = IndexOf(offset);
            return i < _slices.Count && _slices[i].Offset == offset && _slices[i].Bytes.AsSpan(0, _slices[i].Length).SequenceEqual(slice);
        }

        /// <summary>
        /// Keeps a copy of the slice unless one at its offset came already, it overlaps another, or it
        /// leaves the payload's grid: every encoder cuts a payload into slices of one length, the last one
        /// shorter, so a slice that does not end the payload sets the grid's step, and every offset is a
        /// multiple of it (an offset with a damaged bit never is, since the step is no power of two).
        /// </summary>
        public bool TakeSlice(int offset, ReadOnlySpan<byte> slice, out int dropped)
        {
            dropped = 0;
            if (_slices.Count >= MaxSlicesPerPayload)
            {
                return false;
            }
            var endsPayload = offset + slice.Length == Total;
            var step = _step == 0 && !endsPayload ? slice.Length : _step;
            if (step > 0 && (offset % step != 0 || slice.Length > step || (!endsPayload && slice.Length != step)))
            {
                return false;
            }
            if (_step == 0 && step > 0)
            {
                // The first full slice sets the grid: a last slice taken before it and off it was damaged.
                dropped = DropOffGrid(step);
            }
            var i = IndexOf(offset);
            if (i < _slices.Count && _slices[i].Offset < offset + Math.Max(slice.Length, 1))
            {
                return false;
            }
            if (i > 0 && _slices[i - 1].Offset + _slices[i - 1].Length > offset)
            {
                return false;
            }
            var bytes = slice.Length == 0 ? [] : pool.Rent(slice.Length);
            slice.CopyTo(bytes);
            _slices.Insert(i, (offset, bytes, slice.Length));
            Received += slice.Length;
            _step = step;
            return true;
        }

        private int DropOffGrid(int step)
        {
            var dropped = 0;
            for (var i = _slices.Count - 1; i >= 0; i--)
            {
                var (offset, bytes, length) = _slices[i];
                if (offset % step != 0 || length > step)
                {
                    if (length > 0)
                    {
                        pool.Return(bytes);
                    }
                    Received -= length;
                    _slices.RemoveAt(i);
                    dropped++;
                }
            }
            return dropped;
        }

        public bool TakeParity(ReadOnlySpan<byte> slice)
        {
            if (Parity is not null)
            {
                return false;
            }
            Parity = pool.Rent(slice.Length);
            _parityLength = slice.Length;
            slice.CopyTo(Parity);
            return true;
        }

        public byte[] Assemble()
        {
            var whole = new byte[Total];
            foreach (var (offset, bytes, length) in _slices)
            {
                bytes.AsSpan(0, length).CopyTo(whole.AsSpan(offset));
            }
            return whole;
        }

        /// <summary>
        /// The payload with its one missing slice rebuilt from the parity: possible when at least one
        /// slice came, the slices leave exactly one gap, no longer than the parity, and all lie on the
        /// parity's grid, each as long as the parity except the one that ends the payload.
        /// </summary>
        public byte[]? TryRebuild()
        {
            if (Parity is null || _slices.Count == 0 || (long)Received + _parityLength < Total)
            {
                return null;
            }
            var parity = Parity.AsSpan(0, _parityLength);
            var step = parity.Length;
            var (gapStart, gapEnd, covered) = (-1, -1, 0);
            foreach (var (offset, _, length) in _slices)
            {
                if (offset % step != 0 || length > step || (length < step && offset + length != Total))
                {
                    return null;
                }
                if (offset > covered)
                {
                    if (gapStart >= 0)
                    {
                        return null;
                    }
                    (gapStart, gapEnd) = (covered, offset);
                }
                covered = offset + length;
            }
            if (covered < Total)
            {
                if (gapStart >= 0)
                {
                    return null;
                }
                (gapStart, gapEnd) = (covered, Total);
            }
            if (gapStart < 0 || gapEnd - gapStart > step || gapStart % step != 0)
            {
                return null;
            }
            var whole = Assemble();
            var missing = whole.AsSpan(gapStart, gapEnd - gapStart);
            parity[..missing.Length].CopyTo(missing);
            foreach (var (_, bytes, length) in _slices)
            {
                var n = Math.Min(length, missing.Length);
                for (var j = 0; j < n; j++)
                {
                    missing[j] ^= bytes[j];
                }
            }
            return whole;
        }

        /// <summary>Gives the slices back to the pool once the payload is delivered or abandoned.</summary>
        public void Free()
        {
            foreach (var (_, bytes, length) in _slices)
            {
                if (length > 0)
                {
                    pool.Return(bytes);
                }
            }
            _slices.Clear();
            if (Parity is not null)
            {
                pool.Return(Parity);
            }
            Parity = null;
            _parityLength = 0;
            _step = 0;
            Received = 0;
        }

        /// <summary>Adds to <paramref name="into"/> the offsets, on the grid, of the slices missing between those that came, up to <paramref name="max"/>.</summary>
        public void Gaps(int assumedStep, int max, List<int> into)
        {
            var step = _step > 0 ? _step : Math.Max(1, assumedStep);
            var covered = 0;
            foreach (var (offset, _, length) in _slices)
            {
                Missing(covered, offset);
                covered = Math.Max(covered, offset + length);
            }
            Missing(covered, Total);

            void Missing(int from, int to)
            {
                // Gaps begin where a slice ended, which is on the grid for every slice but the last.
                for (var at = from; at < to && into.Count < max; at += step)
                {
                    into.Add(at);
                }
            }
        }

        /// <summary>Index of the first slice at or after <paramref name="offset"/>.</summary>
        private int IndexOf(int offset)
        {
            var (lo, hi) = (0, _slices.Count);
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_slices[mid].Offset < offset)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            return lo;
        }
    }
}
