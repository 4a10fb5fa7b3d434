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
        var room = network is null ? 0 : Datagram.HeaderLength;
        var length = payload.Length;
        var count = length / chunkSize;
        for (var i = 0; i <= count; i++)
        {
            var offset = i * chunkSize;
            var slice = i < count ? chunkSize : length - offset;
            var buffer = network is null ? new byte[room + header + slice] : DatagramPool.Rent(room + header + slice);
            var chunk = buffer.AsSpan(room);
            WriteHeader(chunk, layout, label, dataID, length, offset, compressed, colorReductionLevel);
            payload.Slice(offset, slice).CopyTo(chunk[header..]);
            if (network is null)
            {
                raise.Invoke(buffer);
                continue;
            }
            Datagram.WriteDataHeader(buffer, DatagramKind.Bytes, DravSendType.All);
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
