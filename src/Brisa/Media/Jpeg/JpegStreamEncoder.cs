using Brisa.Media.Chunks;
using Brisa.Network.Dispatch;

namespace Brisa.Media.Jpeg;

/// <summary>
/// What the picture encoders (the view, a texture, a point cloud) share: the mode switches and the
/// JPEG settings, the similar-frame skip, the chunk counters, and the one JPEG step, which encodes on a
/// <see cref="Loom"/> worker when <see cref="FastMode"/>, <see cref="AsyncMode"/> and a free slot allow
/// and on the main thread otherwise, and reports a failure the same way from either. At most one
/// encoding is in progress at a time: <c>EncodingTexture</c> says so until its chunks are out.
/// </summary>
public abstract class JpegStreamEncoder : Behaviour
{
    /// <summary>Encode with TurboJPEG instead of the engine's encoder; the precondition for GPU readback and worker encoding.</summary>
    public bool FastMode;

    /// <summary>With <see cref="FastMode"/>, encode on a dispatcher worker when one is free.</summary>
    public bool AsyncMode;

    public bool GZipMode;

    public int Quality = 40;

    /// <summary>Chroma subsampling of the TurboJPEG encoder (the engine's encoder has no choice).</summary>
    public DravChromaSubsamplingOption ChromaSubsampling = DravChromaSubsamplingOption.Subsampling420;

    /// <summary>Captures per second; 0 or less stops periodic capture.</summary>
    public float StreamFPS = 20;

    /// <summary>Skip a frame whose payload is within <see cref="similarByteSizeThreshold"/> bytes of the last one sent.</summary>
    public bool ignoreSimilarTexture = true;

    public int similarByteSizeThreshold = 8;

    /// <summary>Read pixels back asynchronously where the device supports it (and <see cref="FastMode"/> is on).</summary>
    public bool EnableAsyncGPUReadback = true;

    /// <summary>Raised once per chunk, in order of offset, within one call.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    public int label = 1001;

    /// <summary>Length of the payload last sent (after compression).</summary>
    public int dataLength;

    private protected readonly int maxID = StreamChunks.DefaultMaxId;
    private protected readonly int chunkSize = StreamChunks.DefaultChunkSize;

    /// <summary>An encoding is in progress, from its capture until its chunks are out.</summary>
    private protected bool EncodingTexture;

    /// <summary>Length of the payload last sent, for the similar-frame skip.</summary>
    private protected int lastRawDataByte;

    /// <summary>Sequence number the next payload will carry.</summary>
    private protected int dataID;

    /// <summary>The payload last sent (the JPEG or what carries it, compressed in <see cref="GZipMode"/>).</summary>
    private protected byte[]? dataByte;

    private readonly JpegStep _jpeg = new();

    /// <summary>Sequence number the next payload will carry.</summary>
    public int DataId => dataID;

    /// <summary>An encoding a stop abandoned is still on its worker.</summary>
    private protected bool JpegOnWorker => _jpeg.IsRunning;

    /// <summary>The JPEG taken last was encoded on a worker, which ran the follow-up it was given.</summary>
    private protected bool JpegWasOnWorker => _jpeg.OnWorker;

    /// <summary>
    /// Starts the JPEG of one picture with this moment's settings: <paramref name="rows"/> (bottom first, 3
    /// or 4 bytes a pixel) or, without rows, the pixels of <paramref name="texture"/>. <paramref name="then"/>
    /// runs on the worker with the JPEG, when a worker encodes it. The sequence waits for what this returns
    /// (when anything) and then calls <see cref="TakeJpeg"/>.
    /// </summary>
    private protected Wait? StartJpeg(byte[]? rows, Texture2D? texture, int width, int height, Action<byte[]>? then = null) =>
        _jpeg.Start(World, FastMode, AsyncMode, Quality, ChromaSubsampling, rows, texture, width, height, then);

    /// <summary>
    /// The JPEG <see cref="StartJpeg"/> began; null when the encoding failed, which drops the frame: the
    /// failure is logged and the encoder is free for the next capture.
    /// </summary>
    private protected byte[]? TakeJpeg()
    {
        if (_jpeg.TakeResult(out var error) is { } jpeg)
        {
            return jpeg;
        }
        EncodingTexture = false;
        Log.Error($"{this}: JPEG encoding failed: {error?.GetType().Name}: {error?.Message}");
        return null;
    }

    /// <summary>
    /// The similar-frame skip: true when a payload of <paramref name="length"/> bytes is within the
    /// threshold of the last one sent (and is not sent); otherwise it becomes the last one sent.
    /// </summary>
    private protected bool LikeLastSent(int length)
    {
        if (ignoreSimilarTexture && Math.Abs(lastRawDataByte - length) < similarByteSizeThreshold)
        {
            return true;
        }
        lastRawDataByte = length;
        return false;
    }

    /// <summary>
    /// The encode sequence of an encoder that sends from the main thread: the JPEG of the picture (see
    /// <see cref="StartJpeg"/>), its payload (<see cref="PayloadOf"/>) sent as chunks of
    /// <paramref name="layout"/> unless it is like the last one sent, and the encoder freed.
    /// </summary>
    private protected IEnumerator<Wait> EncodeAndSend(ChunkLayout layout, byte[]? rows, Texture2D? texture, int width, int height)
    {
        if (StartJpeg(rows, texture, width, height) is { } wait)
        {
            yield return wait;
        }
        if (TakeJpeg() is not { } jpeg)
        {
            yield break;
        }
        try
        {
            if (!LikeLastSent(PayloadLength(jpeg)))
            {
                SendChunks(layout, PayloadOf(jpeg), width, height);
            }
        }
        finally
        {
            EncodingTexture = false;
        }
    }

    /// <summary>The length of the payload <paramref name="jpeg"/> becomes, which the similar-frame skip compares.</summary>
    private protected virtual int PayloadLength(byte[] jpeg) => jpeg.Length;

    /// <summary>The payload that carries <paramref name="jpeg"/>: the JPEG itself, unless an encoder puts more in front.</summary>
    private protected virtual byte[] PayloadOf(byte[] jpeg) => jpeg;

    /// <summary>
    /// Compresses the payload in <see cref="GZipMode"/>, raises its chunks of <see cref="label"/> through
    /// <see cref="OnDataByteReadyEvent"/> (colour reduction 0) and advances the dataID.
    /// </summary>
    private protected void SendChunks(ChunkLayout layout, byte[] payload, int width, int height)
    {
        dataByte = GZipMode ? DravZipHelper.DravZipBytes(payload) : payload;
        var id = dataID;
        dataLength = StreamChunks.Cut(layout, label, ref dataID, maxID, chunkSize, dataByte, GZipMode, 0, OnDataByteReadyEvent);
        TraceSent(id, width, height);
    }

    /// <summary>Writes a sent frame to the run's trace, when one is written.</summary>
    private protected void TraceSent(int id, int width, int height)
    {
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("frame-sent", ("label", label), ("dataID", id), ("bytes", dataLength), ("width", width), ("height", height));
        }
    }
}
