namespace Brisa.Media.Sound;

/// <summary>
/// A first-in-first-out queue of values in one array, copied in and out as spans: the sample and
/// PCM queues of the audio components. Only <see cref="Append"/> may allocate (it grows the array);
/// everything else works in place, so the audio thread can use a ring without allocating.
/// Not synchronised: each owner guards its rings with its own lock.
/// </summary>
internal sealed class RingBuffer<T>(int capacity) where T : unmanaged
{
    private T[] _items = capacity > 0 ? new T[capacity] : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>Index of the oldest value.</summary>
    private int _start;

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    /// <summary>Appends, growing the array when the values do not fit.</summary>
    public void Append(ReadOnlySpan<T> values)
    {
        if (Count + values.Length > _items.Length)
        {
            Grow(Math.Max(Count + values.Length, _items.Length * 2));
        }
        CopyIn(values);
    }

    /// <summary>Appends; when the ring is full the oldest values make room. Returns how many were overwritten.</summary>
    public int AppendOverwriting(ReadOnlySpan<T> values)
    {
        if (values.Length >= _items.Length)
        {
            var lost = Count + values.Length - _items.Length;
            _start = 0;
            Count = 0;
            CopyIn(values[^_items.Length..]);
            return lost;
        }
        var over = Math.Max(0, Count + values.Length - _items.Length);
        Discard(over);
        CopyIn(values);
        return over;
    }

    /// <summary>
    /// Appends values 0, <paramref name="stride"/>, 2 × <paramref name="stride"/>, ... (the first channel
    /// of interleaved frames), overwriting the oldest when full. Returns how many were overwritten.
    /// </summary>
    public int AppendEveryOverwriting(ReadOnlySpan<T> values, int stride)
    {
        var lost = 0;
        var capacity = _items.Length;
        for (var i = 0; i < values.Length; i += stride)
        {
            if (Count == capacity)
            {
                _start = (_start + 1) % capacity;
                Count--;
                lost++;
            }
            _items[(_start + Count) % capacity] = values[i];
            Count++;
        }
        return lost;
    }

    /// <summary>Moves the oldest values into <paramref name="destination"/>; returns how many (at most its length).</summary>
    public int Take(Span<T> destination)
    {
        var n = Math.Min(Count, destination.Length);
        var first = Math.Min(n, _items.Length - _start);
        _items.AsSpan(_start, first).CopyTo(destination);
        _items.AsSpan(0, n - first).CopyTo(destination[first..]);
        Discard(n);
        return n;
    }

    /// <summary>Drops the <paramref name="count"/> oldest values (all of them when there are fewer).</summary>
    public void Discard(int count)
    {
        count = Math.Clamp(count, 0, Count);
        _start = (_start + count) % _items.Length;
        Count -= count;
        if (Count == 0)
        {
            _start = 0;
        }
    }

    public void Clear() => Discard(Count);

    private void CopyIn(ReadOnlySpan<T> values)
    {
        var tail = (_start + Count) % _items.Length;
        var first = Math.Min(values.Length, _items.Length - tail);
        values[..first].CopyTo(_items.AsSpan(tail));
        values[first..].CopyTo(_items);
        Count += values.Length;
    }

    private void Grow(int capacity)
    {
        var items = new T[capacity];
        var n = Count;
        Take(items);
        _items = items;
        _start = 0;
        Count = n;
    }
}
