namespace Brisa.Pairing;

/// <summary>
/// Which counters of one direction were already taken: the highest seen and a bitmap of the
/// <see cref="Size"/> below it. A counter seen before, or older than the window, is refused, so a
/// recorded datagram cannot be played again; one that arrives late but within the window is still
/// taken once, because UDP may reorder and the stream's assemblers put chunks back in order.
/// </summary>
internal sealed class ReplayWindow
{
    public const int Size = 64;

    private ulong _highest;
    private ulong _seen;
    private bool _any;

    /// <summary>True when <paramref name="counter"/> may be taken; it is not marked until <see cref="Take"/>.</summary>
    public bool Admits(ulong counter)
    {
        if (!_any || counter > _highest)
        {
            return true;
        }
        var age = _highest - counter;
        return age < Size && (_seen & (1UL << (int)age)) == 0;
    }

    /// <summary>Marks <paramref name="counter"/> taken; call only after it was admitted and authenticated.</summary>
    public void Take(ulong counter)
    {
        if (!_any)
        {
            _any = true;
            _highest = counter;
            _seen = 1;
            return;
        }
        if (counter > _highest)
        {
            var shift = counter - _highest;
            _seen = shift >= Size ? 1 : (_seen << (int)shift) | 1;
            _highest = counter;
            return;
        }
        _seen |= 1UL << (int)(_highest - counter);
    }
}
