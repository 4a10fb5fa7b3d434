using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Media.Chunks;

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
    /// to the socket, the buffer taken from and given back to the manager's <see cref="DravNetworkManager.Datagrams"/>; <paramref name="raise"/>
    /// then gets a chunk array of its own only when something listens.</para>
    /// </summary>
    public static int Cut(ChunkLayout layout, int label, ref int dataID, int maxID, int chunkSize, ReadOnlySpan<byte> payload,
        bool compressed, int colorReductionLevel, SceneEvent<byte[]> raise, DravNetworkManager? network = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var header = (int)layout;
        var length = payload.Length;
        var count = SliceCount(length, chunkSize);
        for (var i = 0; i < count; i++)
        {
            var (offset, slice) = SliceOf(i, length, chunkSize);
            if (network is null)
            {
                var chunk = new byte[header + slice];
                WriteHeader(chunk, layout, label, dataID, length, offset, compressed, colorReductionLevel);
                payload.Slice(offset, slice).CopyTo(chunk.AsSpan(header));
                raise.Invoke(chunk);
                continue;
            }
            var datagram = ChunkDatagram(network.Datagrams, layout, label, dataID, payload, offset, slice, compressed, colorReductionLevel, out var datagramLength);
            if (raise.ListenerCount > 0)
            {
                raise.Invoke(datagram.AsSpan(Datagram.HeaderLength, header + slice).ToArray());
            }
            // Last: once queued, the buffer belongs to the server, which hands it back to the pool when sent.
            network.SendDatagramToAll(datagram, datagramLength, pooled: true);
        }
        dataID = NextId(dataID, maxID);
        return length;
    }

    /// <summary>
    /// Cuts <paramref name="payload"/> as <see cref="Cut"/> does, under <paramref name="dataID"/>, straight into
    /// datagrams of the server's pool (<see cref="DravServer.Datagrams"/>) queued on <paramref name="server"/> for all its clients, and
    /// raises nothing: safe on any thread, so a worker that has just encoded a frame sends it at once. Then the
    /// parity chunk under <paramref name="parityLabel"/> (0: none). Returns the payload length.
    /// </summary>
    internal static int Queue(DravServer server, ChunkLayout layout, int label, int dataID, int chunkSize, ReadOnlySpan<byte> payload,
        bool compressed, int colorReductionLevel, int parityLabel = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var pool = server.Datagrams;
        var length = payload.Length;
        var count = SliceCount(length, chunkSize);
        for (var i = 0; i < count; i++)
        {
            var (offset, slice) = SliceOf(i, length, chunkSize);
            var datagram = ChunkDatagram(pool, layout, label, dataID, payload, offset, slice, compressed, colorReductionLevel, out var used);
            server.QueueDatagram(datagram, used, pool);
        }
        if (parityLabel > 0 && !payload.IsEmpty)
        {
            var parityLength = ParityChunk.LengthOf(chunkSize, length);
            var datagram = pool.Rent(Datagram.HeaderLength + parityLength);
            Datagram.WriteDataHeader(datagram, DatagramKind.Bytes, DravSendType.All);
            ParityChunk.Write(datagram.AsSpan(Datagram.HeaderLength, parityLength), parityLabel, dataID, chunkSize, payload, compressed, colorReductionLevel);
            server.QueueDatagram(datagram, Datagram.HeaderLength + parityLength, pool);
        }
        server.WakeSender();
        return length;
    }

    /// <summary>How many chunks a payload of <paramref name="length"/> bytes is cut into: one per full chunk, and one for the remainder (header only when there is none).</summary>
    public static int SliceCount(int length, int chunkSize) => (length / chunkSize) + 1;

    /// <summary>Offset and length of slice <paramref name="index"/> of a payload of <paramref name="length"/> bytes.</summary>
    public static (int Offset, int Length) SliceOf(int index, int length, int chunkSize)
    {
        var offset = index * chunkSize;
        return (offset, Math.Min(chunkSize, length - offset));
    }

    /// <summary>The dataID after <paramref name="dataID"/>: wraps to 0 after <paramref name="maxID"/>.</summary>
    public static int NextId(int dataID, int maxID) => dataID + 1 > maxID ? 0 : dataID + 1;

    /// <summary>
    /// One chunk in a data datagram to all (kind, type, then the chunk), in a buffer of <paramref name="pool"/>:
    /// its first <paramref name="used"/> bytes (<see cref="Datagram.HeaderLength"/>, the chunk's header and <paramref name="slice"/>).
    /// </summary>
    private static byte[] ChunkDatagram(DatagramPool pool, ChunkLayout layout, int label, int dataID, ReadOnlySpan<byte> payload, int offset, int slice,
        bool compressed, int colorReductionLevel, out int used)
    {
        var header = (int)layout;
        used = Datagram.HeaderLength + header + slice;
        var datagram = pool.Rent(used);
        Datagram.WriteDataHeader(datagram, DatagramKind.Bytes, DravSendType.All);
        var chunk = datagram.AsSpan(Datagram.HeaderLength, header + slice);
        WriteHeader(chunk, layout, label, dataID, payload.Length, offset, compressed, colorReductionLevel);
        payload.Slice(offset, slice).CopyTo(chunk[header..]);
        return datagram;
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
