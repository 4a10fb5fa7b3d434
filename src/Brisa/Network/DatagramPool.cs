using System.Collections.Concurrent;
using System.Numerics;
using Brisa.Network.Sockets;

namespace Brisa.Network;

/// <summary>
/// Datagram buffers of one network manager's streams, handed back by its server once they are sent
/// to every client, so that after the first frames a stream's chunks cost no allocation. A buffer is
/// of a size class, not of the datagram's length: the datagram's length travels beside it
/// (<see cref="DravPacket.Length"/>), so a frame's odd last chunk takes a buffer of the class above
/// its length like any other chunk, and needs no shelf of its own. The classes are eight to each
/// doubling (a buffer is at most an eighth longer than what it carries), from
/// <see cref="SmallestClass"/> bytes up to the largest UDP datagram; each keeps at most
/// <see cref="KeptPerClass"/> buffers. Any thread: the sender returns, the main thread, a JPEG worker
/// or the audio thread rents.
/// </summary>
internal sealed class DatagramPool
{
    /// <summary>Buffers kept of one class: a burst of frames' chunks waiting in the send queue, and a margin.</summary>
    public const int KeptPerClass = 512;

    /// <summary>The smallest buffer rented: handshakes and bare sound headers share it.</summary>
    public const int SmallestClass = 64;

    private const int ClassesPerDoubling = 8;
    private const int SmallestShift = 6;

    // One shelf per class, made when its first buffer comes back. One thread returns (the sender),
    // others take: a queue suits that, a bag would steal. Each shelf counts its buffers itself: a
    // queue's own count of many segments takes a lock, once per datagram sent.
    private readonly Shelf?[] _shelves = new Shelf?[ClassOf(UdpSockets.MaxDatagramBytes) + 1];

    /// <summary>A buffer of at least <paramref name="length"/> bytes, of unspecified content: of <paramref name="length"/>'s size class.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var index = ClassOf(length);
        if (index >= _shelves.Length)
        {
            return new byte[length];
        }
        if (Volatile.Read(ref _shelves[index]) is { } shelf && shelf.Buffers.TryDequeue(out var buffer))
        {
            Interlocked.Decrement(ref shelf.Count);
            return buffer;
        }
        return GC.AllocateUninitializedArray<byte>(SizeOf(index));
    }

    /// <summary>Takes back a buffer nobody uses any more; one not of a class (not rented here) is left to the collector.</summary>
    public void Return(byte[] buffer)
    {
        var index = ClassOf(buffer.Length);
        if (index >= _shelves.Length || SizeOf(index) != buffer.Length)
        {
            return;
        }
        var shelf = Volatile.Read(ref _shelves[index]);
        if (shelf is null)
        {
            Interlocked.CompareExchange(ref _shelves[index], new Shelf(), null);
            shelf = _shelves[index]!;
        }
        if (Interlocked.Increment(ref shelf.Count) > KeptPerClass)
        {
            Interlocked.Decrement(ref shelf.Count);
            return;
        }
        shelf.Buffers.Enqueue(buffer);
    }

    /// <summary>How many buffers the pool keeps now, of every class.</summary>
    public int KeptCount => _shelves.Sum(shelf => shelf is null ? 0 : Volatile.Read(ref shelf.Count));

    /// <summary>The length of the buffers that carry datagrams of <paramref name="length"/> bytes.</summary>
    public static int ClassSize(int length) => SizeOf(ClassOf(length));

    /// <summary>
    /// The size class of <paramref name="length"/>: 0 up to <see cref="SmallestClass"/> bytes, then eight
    /// classes for each doubling, the class of a length being the first whose size is not less.
    /// </summary>
    private static int ClassOf(int length)
    {
        if (length <= SmallestClass)
        {
            return 0;
        }
        // length - 1 lies in [2^top, 2^(top+1)): the doubling above 2^top, cut in eighths of 2^top.
        var top = BitOperations.Log2((uint)(length - 1));
        var step = 1 << (top - 3);
        var eighth = (length - 1 - (1 << top)) / step;
        return ((top - SmallestShift) * ClassesPerDoubling) + eighth + 1;
    }

    private static int SizeOf(int index)
    {
        if (index == 0)
        {
            return SmallestClass;
        }
        var top = ((index - 1) / ClassesPerDoubling) + SmallestShift;
        var eighth = (index - 1) % ClassesPerDoubling;
        return (1 << top) + ((eighth + 1) << (top - 3));
    }

    /// <summary>The buffers of one class and how many there are (counted before a buffer goes on, after one comes off).</summary>
    private sealed class Shelf
    {
        public readonly ConcurrentQueue<byte[]> Buffers = new();
        public int Count;
    }
}
