using System.Collections.Concurrent;
using Brisa.Network;

namespace Brisa.Media;

/// <summary>
/// Cutting a payload into labelled chunks, the one rule every encoder shares; the header is
/// <see cref="ChunkHeader"/>.
/// </summary>
public static class StreamChunks
{
    public const int DefaultChunkSize = 8096;
    public const int DefaultMaxId = 1024;

    /// <summary>
    /// Raises one chunk per <paramref name="chunkSize"/> bytes of <paramref name="payload"/>, in order of
    /// offset, plus a last chunk with the remainder (header only when the length is a multiple of the
    /// chunk size, or 0). Each chunk is a new array. Then advances <paramref name="dataID"/>, wrapping to 0
    /// after <paramref name="maxID"/>. Returns the payload length, the encoder's <c>dataLength</c>.
    /// <para>With <paramref name="network"/>, each chunk is cut straight into the datagram that carries it
    /// to all (<see cref="DravNetworkManager.SendDatagramToAll(byte[])"/>), one buffer and no copy on the way
    /// to the socket, the buffer taken from and given back to <see cref="DatagramPool"/>; <paramref name="raise"/>
    /// then gets a chunk array of its own only when something listens.</para>
    /// </summary>
    public static int Cut(ChunkLayout layout, int label, ref int dataID, int maxID, int chunkSize, ReadOnlySpan<byte> payload,
        bool compressed, int colorReductionLevel, SceneEvent<byte[]> raise, DravNetworkManager? network = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var header = (int)layout;
        var length = payload.Length;
        var count = length / chunkSize;
        for (var i = 0; i <= count; i++)
        {
            var offset = i * chunkSize;
            var slice = i < count ? chunkSize : length - offset;
            if (network is null)
            {
                var alone = new byte[header + slice];
                WriteHeader(alone, layout, label, dataID, length, offset, compressed, colorReductionLevel);
                payload.Slice(offset, slice).CopyTo(alone.AsSpan(header));
                raise.Invoke(alone);
                continue;
            }
            var buffer = RentDatagramToAll(layout, label, dataID, payload, offset, slice, compressed, colorReductionLevel);
            var chunk = buffer.AsSpan(Datagram.HeaderLength);
            if (raise.ListenerCount > 0)
            {
                raise.Invoke(chunk.ToArray());
            }
            // Last: once queued, the array belongs to the server, which hands it back to the pool when sent.
            network.SendDatagramToAll(buffer, pooled: true);
        }
        dataID = dataID + 1 > maxID ? 0 : dataID + 1;
        return length;
    }

    /// <summary>
    /// <see cref="Cut"/> for a thread other than the main one: each chunk is cut into a pooled datagram
    /// to all and queued straight on <paramref name="server"/>'s send queue (a concurrent queue its sender
    /// thread empties), touching neither the manager nor a scene event. With <paramref name="copies"/>,
    /// each chunk is also copied there, for the main thread to raise.
    /// </summary>
    internal static int CutOntoServer(ChunkLayout layout, int label, ref int dataID, int maxID, int chunkSize, ReadOnlySpan<byte> payload,
        bool compressed, DravServer server, ConcurrentQueue<byte[]>? copies)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var count = payload.Length / chunkSize;
        for (var i = 0; i <= count; i++)
        {
            var offset = i * chunkSize;
            var buffer = RentDatagramToAll(layout, label, dataID, payload, offset, i < count ? chunkSize : payload.Length - offset, compressed, 0);
            copies?.Enqueue(buffer.AsSpan(Datagram.HeaderLength).ToArray());
            server.Action_AddPacket(new DravPacket(buffer, null, DravSendType.All, null) { Pooled = true });
        }
        dataID = dataID + 1 > maxID ? 0 : dataID + 1;
        return payload.Length;
    }

    /// <summary>
    /// The chunk of <paramref name="payload"/> at <paramref name="offset"/> (<paramref name="slice"/> bytes)
    /// cut straight into a byte datagram to all, in an array of <see cref="DatagramPool"/>: the one layout
    /// every way of sending a streamed chunk shares.
    /// </summary>
    internal static byte[] RentDatagramToAll(ChunkLayout layout, int label, int dataID, ReadOnlySpan<byte> payload, int offset, int slice,
        bool compressed, int colorReductionLevel)
    {
        var header = (int)layout;
        var buffer = DatagramPool.Rent(Datagram.HeaderLength + header + slice);
        Datagram.WriteDataHeader(buffer, DatagramKind.Bytes, DravSendType.All);
        var chunk = buffer.AsSpan(Datagram.HeaderLength);
        WriteHeader(chunk, layout, label, dataID, payload.Length, offset, compressed, colorReductionLevel);
        payload.Slice(offset, slice).CopyTo(chunk[header..]);
        return buffer;
    }

    /// <summary>
    /// Sends one chunk made apart from <see cref="Cut"/> (a parity chunk) the way it sends its own:
    /// raised, or with <paramref name="network"/> in a datagram to all (and raised only when something listens).
    /// </summary>
    public static void Raise(byte[] chunk, SceneEvent<byte[]> raise, DravNetworkManager? network = null)
    {
        if (network is null)
        {
            raise.Invoke(chunk);
            return;
        }
        if (raise.ListenerCount > 0)
        {
            raise.Invoke(chunk);
        }
        network.SendDatagramToAll(Datagram.Data(DatagramKind.Bytes, DravSendType.All, chunk));
    }

    public static void WriteHeader(Span<byte> chunk, ChunkLayout layout, int label, int dataID, int totalLength, int offset,
        bool compressed, int colorReductionLevel) =>
        new ChunkHeader(label, dataID, totalLength, offset, compressed, colorReductionLevel).Write(chunk, layout);
}
