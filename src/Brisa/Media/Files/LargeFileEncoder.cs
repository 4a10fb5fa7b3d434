using Brisa.Media.Chunks;

namespace Brisa.Media.Files;

/// <summary>
/// Sends one byte array of any size as file chunks (label <see cref="label"/>, the 16-byte layout,
/// never compressed): one frame after <see cref="Action_SendLargeByte"/>, all of its chunks are
/// raised through <see cref="OnDataByteReadyEvent"/> in order of offset, within that frame. Nothing
/// is acknowledged; a sender that needs certainty checks on a higher level.
/// </summary>
public sealed class LargeFileEncoder : Behaviour
{
    /// <summary>True while a transfer is being cut; a send that finds it set is dropped.</summary>
    public bool Sending;

    public ByteArrayEvent OnDataByteReadyEvent = new();

    public int label = 8001;

    /// <summary>Length of the array last sent.</summary>
    public int dataLength;

    private readonly int maxID = StreamChunks.DefaultMaxId;
    private readonly int chunkSize = StreamChunks.DefaultChunkSize;
    private int dataID;

    /// <summary>The dataID the next transfer gets.</summary>
    public int NextDataId => dataID;

    protected override void OnStart() => World.Application.RunInBackground = true;

    // Sends still waiting for their frame are dropped; one that has begun cutting finished in its frame.
    protected override void OnDisable() => StopAllSequences();

    protected override void OnDestroy() => StopAllSequences();

    protected override void OnApplicationQuit() => StopAllSequences();

    /// <summary>Sends <paramref name="data"/>; the cutting happens one frame later. The array is not copied: leave it unchanged until then.</summary>
    public void Action_SendLargeByte(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        StartSequence(Send(data));
    }

    private IEnumerator<Wait> Send(byte[] data)
    {
        yield return Wait.Frame;
        if (Sending)
        {
            yield break;
        }
        Sending = true;
        try
        {
            dataLength = StreamChunks.Cut(ChunkLayout.File, label, ref dataID, maxID, chunkSize, data, false, 0, OnDataByteReadyEvent);
        }
        finally
        {
            Sending = false;
        }
    }
}
