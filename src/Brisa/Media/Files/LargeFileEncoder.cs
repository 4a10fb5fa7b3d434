using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Requests;

namespace Brisa.Media.Files;

/// <summary>
/// Sends one byte array of any size as file chunks (label <see cref="label"/>, the 16-byte layout,
/// never compressed): one frame after <see cref="Action_SendLargeByte"/>, all of its chunks are
/// raised through <see cref="OnDataByteReadyEvent"/> in order of offset, within that frame.
/// <para>With a <see cref="Network"/> the chunks are also cut straight into datagrams on its lane of
/// large transfers, which its server paces to a rate an observer keeps up with (a burst of thousands of
/// chunks would overflow any receive buffer); the event is then raised only for whoever listens. The
/// last <see cref="HeldTransfers"/> transfers are held, so that the slices an observer says it lacks
/// (<see cref="Action_MissingSlicesRequest"/>) are sent again, under <see cref="RepairLabel"/>, which only
/// fills a transfer in progress: a receiver that speaks only the file layout ignores them and gets
/// what the network delivers, whole when nothing is lost. Nothing is acknowledged here; a sender that
/// needs certainty checks on a higher level.</para>
/// </summary>
public sealed class LargeFileEncoder : Behaviour
{
    /// <summary>Transfers held for resending: a record, its resends, and one more.</summary>
    public const int HeldTransfers = 4;

    /// <summary>True while a transfer is being cut; a send that finds it set is dropped.</summary>
    public bool Sending;

    public ByteArrayEvent OnDataByteReadyEvent = new();

    public int label = 8001;

    /// <summary>Length of the array last sent.</summary>
    public int dataLength;

    /// <summary>Where the chunks go as datagrams, paced; null: only <see cref="OnDataByteReadyEvent"/>.</summary>
    public DravNetworkManager? Network;

    /// <summary>The label of slices sent again.</summary>
    public int RepairLabel = ChunkLabels.LargeFileRepair;

    /// <summary>The largest transfer sent: what an observer's decoder takes (<see cref="LargeFileDecoder.DefaultMaxFileBytes"/>).</summary>
    public int MaxFileBytes = LargeFileDecoder.DefaultMaxFileBytes;

    private readonly int maxID = StreamChunks.DefaultMaxId;
    private readonly int chunkSize = StreamChunks.DefaultChunkSize;
    private readonly List<Held> _held = [];
    private int dataID;

    /// <summary>The dataID the next transfer gets.</summary>
    public int NextDataId => dataID;

    /// <summary>Slices sent again since the encoder was made.</summary>
    public long ResentSlices { get; private set; }

    protected override void OnStart() => World.Application.RunInBackground = true;

    // Sends still waiting for their frame are dropped; one that has begun cutting finished in its frame.
    protected override void OnDisable() => StopAllSequences();

    protected override void OnDestroy() => StopAllSequences();

    protected override void OnApplicationQuit() => StopAllSequences();

    /// <summary>
    /// Sends <paramref name="data"/>; the cutting happens one frame later. The array is not copied: leave
    /// it unchanged until then, and while it is held for resending. Without an array there is nothing to
    /// send, and the log says so: a scene event raised with nothing must not throw into its caller.
    /// </summary>
    public void Action_SendLargeByte(byte[]? data)
    {
        if (data is null)
        {
            Log.Warning($"{SceneObject.Name}: asked to send no array; nothing sent");
            return;
        }
        Action_SendLargeFile(LargeFileSource.Of(data));
    }

    /// <summary>Sends the bytes of <paramref name="source"/> as <see cref="Action_SendLargeByte"/> sends an array.</summary>
    public void Action_SendLargeFile(LargeFileSource source) => StartSequence(Send(source));

    /// <summary>
    /// An observer's ask for the slices it lacks of a transfer (<see cref="ObserverRequest.MissingSlicesKind"/>):
    /// each slice asked for that this encoder still holds is sent again, at most once per round of that
    /// observer's asks for the transfer (a round's requests share its number), so a round costs at most
    /// the transfer's size. Returns how many slices went.
    /// </summary>
    public int Action_MissingSlicesRequest(ObserverRequest request)
    {
        if (request.Number("file") is not { } file || request.Number("length") is not { } length
            || _held.Find(h => h.DataId == file && h.Source.Length == length) is not { } held)
        {
            return 0;
        }
        var round = (int)(request.Number("round") ?? 0);
        if (!held.Rounds.TryGetValue(request.Observer, out var asked) && held.Rounds.Count >= DravServerSettings.DefaultMaxClients)
        {
            // No more askers than a server registers observers: ids made up by the thousand hold nothing.
            return 0;
        }
        if (asked.Sent is null || asked.Round != round)
        {
            held.Rounds[request.Observer] = asked = (round, []);
        }
        var total = held.Source.Length;
        var sent = 0;
        foreach (var offset in request.Integers("offsets"))
        {
            if (offset < 0 || offset % chunkSize != 0 || offset >= total || !asked.Sent.Add(offset))
            {
                continue;
            }
            Emit(RepairLabel, held.DataId, held.Source, offset, Math.Min(chunkSize, total - offset));
            sent++;
        }
        ResentSlices += sent;
        if (sent > 0)
        {
            Log.Info($"{SceneObject.Name}: file {held.DataId}: {sent} slice{(sent == 1 ? "" : "s")} sent again, as an observer asked");
        }
        return sent;
    }

    private IEnumerator<Wait> Send(LargeFileSource source)
    {
        yield return Wait.Frame;
        if (Sending)
        {
            yield break;
        }
        if (source.Length > MaxFileBytes)
        {
            Log.Warning($"{SceneObject.Name}: a file of {source.Length:N0} bytes was not sent: a receiver takes at most {MaxFileBytes:N0}");
            yield break;
        }
        Sending = true;
        try
        {
            var length = source.Length;
            for (var i = 0; i < StreamChunks.SliceCount(length, chunkSize); i++)
            {
                var (offset, slice) = StreamChunks.SliceOf(i, length, chunkSize);
                Emit(label, dataID, source, offset, slice);
            }
            dataLength = length;
            _held.Add(new Held(dataID, source));
            if (_held.Count > HeldTransfers)
            {
                _held.RemoveAt(0);
            }
            dataID = StreamChunks.NextId(dataID, maxID);
        }
        finally
        {
            Sending = false;
        }
    }

    /// <summary>One chunk: into a datagram on the network's lane of large transfers, raised for whoever listens.</summary>
    private void Emit(int chunkLabel, int id, LargeFileSource source, int offset, int slice)
    {
        const int header = (int)ChunkLayout.File;
        var datagram = new byte[Datagram.HeaderLength + header + slice];
        Datagram.WriteDataHeader(datagram, DatagramKind.Bytes, DravSendType.All);
        var chunk = datagram.AsSpan(Datagram.HeaderLength);
        StreamChunks.WriteHeader(chunk, ChunkLayout.File, chunkLabel, id, source.Length, offset, false, 0);
        source.Read(offset, chunk[header..]);
        if (Network is null || OnDataByteReadyEvent.ListenerCount > 0)
        {
            OnDataByteReadyEvent.Invoke(chunk.ToArray());
        }
        Network?.SendBulkDatagramToAll(datagram);
    }

    /// <summary>A transfer held for resending, and per observer the round of its asks and the slices sent again in it.</summary>
    private sealed record Held(int DataId, LargeFileSource Source)
    {
        public Dictionary<string, (int Round, HashSet<int> Sent)> Rounds { get; } = [];
    }
}
