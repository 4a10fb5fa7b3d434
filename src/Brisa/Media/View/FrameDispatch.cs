using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Media.View;

/// <summary>
/// What becomes of one encoded view frame: the similar-frame skip, GZip, and, when the encoder streams
/// straight to a server, the chunks and the parity chunk queued on it. The main thread prepares it
/// with a copy of every setting it needs (<see cref="Prepare"/>); <see cref="Send"/> then runs on
/// the JPEG worker the moment the JPEG exists, or on the main thread, and touches nothing else of the
/// encoder; the main thread reads the outcome once the worker has finished. At most one frame is in
/// progress at a time, so one dispatch serves them all, except after a stop that left a worker running.
/// </summary>
internal sealed class FrameDispatch
{
    private int _label;
    private int _parityLabel;
    private int _chunkSize;
    private bool _compressed;
    private int _colorReductionLevel;
    private bool _ignoreSimilar;
    private int _threshold;
    private int _lastLength;
    private DravServer? _server;
    private volatile bool _cancelled;

    public FrameDispatch() => SendOnWorker = Send;

    /// <summary><see cref="Send"/>, made once, for the worker.</summary>
    public Action<byte[]> SendOnWorker { get; }

    /// <summary>Called on the thread that queued the frame's chunks, with its dataID, once they are queued. For measurements.</summary>
    public Action<int>? AfterQueued { get; set; }

    /// <summary>The server the frame's chunks are queued on by <see cref="Send"/>; null: the main thread sends them.</summary>
    public DravServer? Server => _server;

    /// <summary>The dataID the frame carries if it is sent.</summary>
    public int DataId { get; private set; }

    /// <summary>The frame is sent whatever its size (a newcomer, or the resend interval).</summary>
    public bool Resend { get; private set; }

    /// <summary>The payload (the JPEG, or its GZip member); null when the frame was skipped as similar.</summary>
    public byte[]? Payload { get; private set; }

    /// <summary>Length of the JPEG before compression.</summary>
    public int JpegLength { get; private set; }

    /// <summary>The chunks are on the server's queue already; otherwise the main thread cuts and sends them.</summary>
    public bool Queued { get; private set; }

    /// <summary>
    /// Takes the settings of one frame (main thread). With <paramref name="server"/> the frame's chunks go
    /// straight onto its send queue from <see cref="Send"/>; without, the main thread sends them.
    /// </summary>
    public void Prepare(int label, int parityLabel, int dataId, int chunkSize, bool compressed, int colorReductionLevel,
        bool ignoreSimilar, int threshold, int lastLength, bool resend, DravServer? server)
    {
        (_label, _parityLabel, DataId, _chunkSize, _compressed, _colorReductionLevel) = (label, parityLabel, dataId, chunkSize, compressed, colorReductionLevel);
        (_ignoreSimilar, _threshold, _lastLength, Resend, _server) = (ignoreSimilar, threshold, lastLength, resend, server);
        (Payload, JpegLength, Queued, _cancelled) = (null, 0, false, false);
    }

    /// <summary>The encoder stopped: a frame not queued yet is not queued any more.</summary>
    public void Cancel() => _cancelled = true;

    /// <summary>Skips the frame when it is like the last one sent, else compresses it and, with a server, queues its chunks. Any thread.</summary>
    public void Send(byte[] jpeg)
    {
        JpegLength = jpeg.Length;
        if (_ignoreSimilar && !Resend && Math.Abs(_lastLength - jpeg.Length) < _threshold)
        {
            return;
        }
        var payload = _compressed ? DravZipHelper.DravZipBytes(jpeg) : jpeg;
        if (_server is { } server && !_cancelled)
        {
            StreamChunks.Queue(server, ChunkLayout.Media, _label, DataId, _chunkSize, payload, _compressed, _colorReductionLevel, _parityLabel);
            Queued = true;
            AfterQueued?.Invoke(DataId);
        }
        Payload = payload;
    }
}
