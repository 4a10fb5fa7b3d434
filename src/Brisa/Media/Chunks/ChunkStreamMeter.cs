namespace Brisa.Media.Chunks;

/// <summary>
/// Measures one label's stream from the chunks as they arrive, apart from any decoder: the bytes
/// received in the last second, and the loss, the share of chunks that belonged to payloads that
/// never completed (all the chunks such a payload was cut into, as far as its slices tell) over
/// all chunks of the last <see cref="Window"/> payloads. A payload counts as given up when
/// <see cref="GiveUpAfter"/> newer dataIDs have begun since; a repeated chunk counts once, and one
/// of a payload just completed counts nothing. Main thread only.
/// </summary>
public sealed class ChunkStreamMeter(ChunkLayout layout, int label)
{
    public const int Window = 120;
    public const int GiveUpAfter = 3;

    private readonly Dictionary<int, Payload> _open = [];
    private readonly Queue<(int Chunks, bool Complete)> _done = new();
    private readonly Queue<(double T, int Bytes)> _bytes = new();
    private readonly Queue<(int Id, int Total)> _recent = new();
    private int _bytesInSecond;
    private int _doneChunks;
    private int _lostChunks;
    private int _lastId = -1;

    /// <summary>The real time of the last chunk of this label, or NaN before any.</summary>
    public double LastChunkAt { get; private set; } = double.NaN;

    /// <summary>Chunks of this label taken so far.</summary>
    public long Chunks { get; private set; }

    /// <summary>Received bits per second over the last second, in kbit/s.</summary>
    public double KilobitsPerSecond(double now)
    {
        Expire(now);
        return _bytesInSecond * 8 / 1000.0;
    }

    /// <summary>Chunks of given-up payloads over all chunks of settled payloads, in the window; 0 before any.</summary>
    public double Loss => _doneChunks == 0 ? 0 : (double)_lostChunks / _doneChunks;

    public void Take(ReadOnlySpan<byte> chunk, double now)
    {
        if (!ChunkHeader.TryRead(chunk, layout, out var fields) || fields.Label != label)
        {
            return;
        }
        var header = (int)layout;
        var (id, total, offset) = (fields.DataId, fields.TotalLength, fields.Offset);
        Chunks++;
        LastChunkAt = now;
        _bytes.Enqueue((now, chunk.Length));
        _bytesInSecond += chunk.Length;
        Expire(now);

        if (!_open.TryGetValue(id, out var payload) || payload.Total != total)
        {
            if (_recent.Contains((id, total)))
            {
                return;
            }
            if (payload is not null)
            {
                Settle(payload, complete: false);
            }
            payload = new Payload(total);
            _open[id] = payload;
        }
        var slice = chunk.Length - header;
        if (payload.Offsets.Add(offset))
        {
            payload.Received += slice;
            payload.LargestSlice = Math.Max(payload.LargestSlice, slice);
        }
        if (payload.Received >= payload.Total)
        {
            _open.Remove(id);
            Remember(id, total);
            Settle(payload, complete: true);
        }
        if (id != _lastId)
        {
            _lastId = id;
            foreach (var (openId, open) in _open.ToArray())
            {
                if (openId != id && ++open.NewerSeen >= GiveUpAfter)
                {
                    _open.Remove(openId);
                    Remember(openId, open.Total);
                    Settle(open, complete: false);
                }
            }
        }
    }

    private void Remember(int id, int total)
    {
        _recent.Enqueue((id, total));
        if (_recent.Count > 16)
        {
            _recent.Dequeue();
        }
    }

    private void Settle(Payload payload, bool complete)
    {
        // A given-up payload wasted every chunk it was cut into: the cutter's full slices and the remainder.
        var chunks = complete || payload.LargestSlice == 0 ? payload.Offsets.Count : (payload.Total / payload.LargestSlice) + 1;
        chunks = Math.Max(chunks, payload.Offsets.Count);
        _done.Enqueue((chunks, complete));
        _doneChunks += chunks;
        _lostChunks += complete ? 0 : chunks;
        while (_done.Count > Window)
        {
            var (oldChunks, wasComplete) = _done.Dequeue();
            _doneChunks -= oldChunks;
            _lostChunks -= wasComplete ? 0 : oldChunks;
        }
    }

    private void Expire(double now)
    {
        while (_bytes.Count > 0 && now - _bytes.Peek().T > 1)
        {
            _bytesInSecond -= _bytes.Dequeue().Bytes;
        }
    }

    private sealed class Payload(int total)
    {
        public int Total { get; } = total;
        public HashSet<int> Offsets { get; } = [];
        public int Received { get; set; }
        public int LargestSlice { get; set; }
        public int NewerSeen { get; set; }
    }
}
