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

    // A frame's last chunk has a length of its own, so lengths that never come again take shelves too: room
    // for the streams' full chunks and sound payloads beside a few of those. Only returned arrays are kept.
    // When every shelf is taken, one whose length nobody asked for since it was last looked at makes room
    // (a second chance, as a clock cache gives it): the odd lengths of a view's last chunks can then never
    // keep the sound's payloads, which begin later or at another rate, from a shelf of their own.
    private const int KeptLengths = 16;

    // One thread returns (the sender), another takes (the main thread, a JPEG worker): a queue suits that,
    // a bag would steal. Each shelf counts its arrays itself: a queue's own count of many segments takes a
    // lock, once per datagram sent.
    private static readonly ConcurrentDictionary<int, Shelf> Kept = new();

    /// <summary>An array of exactly <paramref name="length"/> bytes, of unspecified content.</summary>
    public static byte[] Rent(int length)
    {
        if (!Kept.TryGetValue(length, out var shelf))
        {
            return new byte[length];
        }
        if (!shelf.Wanted)
        {
            shelf.Wanted = true;
        }
        if (shelf.Arrays.TryDequeue(out var array))
        {
            Interlocked.Decrement(ref shelf.Count);
            return array;
        }
        return new byte[length];
    }

    /// <summary>Takes back an array nobody uses any more.</summary>
    public static void Return(byte[] array)
    {
        if (!Kept.TryGetValue(array.Length, out var shelf))
        {
            if (Kept.Count >= KeptLengths && !MakeRoom())
            {
                return;
            }
            shelf = Kept.GetOrAdd(array.Length, static _ => new Shelf());
        }
        if (Interlocked.Increment(ref shelf.Count) > KeptPerLength)
        {
            Interlocked.Decrement(ref shelf.Count);
            return;
        }
        shelf.Arrays.Enqueue(array);
    }

    /// <summary>
    /// Gives up a shelf whose length was not asked for since it was shelved or last looked at; when every
    /// length was, each must be asked for again to keep its shelf the next time. Whether room was made.
    /// </summary>
    private static bool MakeRoom()
    {
        foreach (var (length, shelf) in Kept)
        {
            if (!shelf.Wanted && Kept.TryRemove(length, out _))
            {
                return true;
            }
        }
        foreach (var (_, shelf) in Kept)
        {
            shelf.Wanted = false;
        }
        return false;
    }

    /// <summary>Forgets every shelf. For tests, which need to know what the pool holds.</summary>
    internal static void Clear() => Kept.Clear();

    /// <summary>The arrays of one length and how many there are (counted before an array goes on, after one comes off).</summary>
    private sealed class Shelf
    {
        public readonly ConcurrentQueue<byte[]> Arrays = new();
        public int Count;

        // Asked for since it was shelved or last looked at; set only when it was not, so renting costs no write.
        public volatile bool Wanted;
    }
}
