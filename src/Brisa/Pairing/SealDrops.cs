namespace Brisa.Pairing;

/// <summary>Datagrams a paired side dropped, by reason (thread-safe).</summary>
public sealed class SealDrops
{
    private readonly long[] _counts = new long[Enum.GetValues<SealFailure>().Length];

    public long this[SealFailure reason] => Interlocked.Read(ref _counts[(int)reason]);

    public long Total => _counts.Sum(c => Interlocked.Read(ref c));

    internal void Count(SealFailure reason) => Interlocked.Increment(ref _counts[(int)reason]);
}
