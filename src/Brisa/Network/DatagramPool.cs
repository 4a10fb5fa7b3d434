using System.Collections.Concurrent;

namespace Brisa.Network;

/// <summary>
/// Datagram arrays of streamed chunks, handed back by the server once it has sent them to every
/// client: a stream cuts most of its chunks at one size, so after the first frames they cost no
/// allocation. Arrays are kept by exact length (a datagram has no length field: the array is the
/// datagram), a few sizes and a bounded number of each; anything else is simply allocated. Any thread.
/// </summary>
internal static class DatagramPool
{
    /// <summary>Arrays kept of one length: a burst of frames' chunks waiting in the send queue, and a margin.</summary>
    public const int KeptPerLength = 512;

    private const int KeptLengths = 8;

    // One thread returns (the sender), another takes (the main thread): a queue suits that, a bag would steal.
    private static readonly ConcurrentDictionary<int, ConcurrentQueue<byte[]>> Kept = new();

    /// <summary>An array of exactly <paramref name="length"/> bytes, of unspecified content.</summary>
    public static byte[] Rent(int length) =>
        Kept.TryGetValue(length, out var kept) && kept.TryDequeue(out var array) ? array : new byte[length];

    /// <summary>Takes back an array nobody uses any more.</summary>
    public static void Return(byte[] array)
    {
        if (!Kept.TryGetValue(array.Length, out var kept))
        {
            if (Kept.Count >= KeptLengths)
            {
                return;
            }
            kept = Kept.GetOrAdd(array.Length, static _ => new ConcurrentQueue<byte[]>());
        }
        if (kept.Count < KeptPerLength)
        {
            kept.Enqueue(array);
        }
    }
}
