using System.Collections.Concurrent;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.Textures;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Media.View;

/// <summary>
/// Turns the stream of a <see cref="GameViewEncoder"/> (or a texture encoder) back into a picture.
/// The scene wires the network manager's received bytes to <see cref="Action_ProcessImageData"/>;
/// the decoder keeps the media chunks of its <see cref="label"/>, and for each completed frame
/// unzips it when the sender GZipped it, decodes the JPEG into <see cref="ReceivedTexture2D"/>,
/// undoes the colour reduction into <see cref="ReceivedRenderTexture"/>, shows the result on the
/// previews and raises <see cref="OnReceivedTexture"/>. One frame is decoded at a time: a frame
/// that completes meanwhile is dropped, so decoding never falls behind the stream. A bad frame is
/// logged and dropped; the next one is decoded as if nothing had happened.
/// <para>Decoded on arrival (<see cref="ReceiveFrom"/>): the client role's receiver thread hands each
/// chunk over the moment it arrives (<see cref="ReceiverTaps"/>), and a frame's last chunk hands the
/// JPEG to a decoding worker at once (<see cref="ArrivalDecoder"/>), so the picture is decoded while
/// the main thread waits for its next frame instead of after it; that frame only loads the pixels into
/// the texture (at its start, or before it draws when the decoding ended during the frame; a decoding
/// that has at most <see cref="MaxDecodeWaitMilliseconds"/> left when the frame begins is waited for,
/// rather than shown a whole frame later). The newest
/// frame wins: a frame that completes during a decoding waits for the worker and gives way to a newer
/// one, and a decoded frame not shown yet to a newer decoded one. Everything else (the events, the
/// previews, colour reduction, the log of a bad frame) stays on the main thread as before. With
/// <see cref="DecoderDelay"/> set or without <see cref="FastMode"/> a complete frame goes to the main
/// thread and is decoded there, as without <see cref="ReceiveFrom"/>.</para>
/// </summary>
public sealed class GameViewDecoder : Behaviour
{
    public const string TooSmallMessage = "texture is smaller than 8 x 8, wrong data";

    /// <summary>Size of the motion-JPEG parser's buffer: a longer picture is dropped.</summary>
    public const int MotionJpegBufferBytes = 300_000;

    /// <summary>Decode with TurboJPEG instead of the engine's image loader.</summary>
    public bool FastMode;

    /// <summary>With <see cref="FastMode"/>, decode on a dispatcher worker when one is free.</summary>
    public bool AsyncMode;

    /// <summary>Seconds between a frame's completion and its decoding.</summary>
    public float DecoderDelay;

    public Texture2D? ReceivedTexture2D;

    /// <summary>The brightened image while the stream is colour-reduced.</summary>
    public RenderTexture? ReceivedRenderTexture;

    /// <summary>Set from byte 17 of every accepted chunk.</summary>
    public int ColorReductionLevel;

    /// <summary>Optional preview: its renderer's material gets each frame as main texture.</summary>
    public SceneObject? TestQuad;

    /// <summary>Optional preview: its texture is set to each frame.</summary>
    public RawImage? TestImg;

    /// <summary>Raised with <see cref="ReceivedTexture"/> for each decoded frame.</summary>
    public TextureEvent OnReceivedTexture = new();

    /// <summary>Decode to one 8-bit channel (luminance) instead of RGB.</summary>
    public bool Mono;

    public FilterMode DecodedFilterMode = FilterMode.Bilinear;

    public TextureWrapMode DecodedWrapMode = TextureWrapMode.Clamp;

    public Material? MatColorAdjustment = new(Shader.Find(Shader.ColorAdjustmentName)!);

    public int label = 1001;

    /// <summary>Set from byte 16 of every accepted chunk.</summary>
    public bool GZipMode;

    /// <summary>
    /// Frames announcing more pixels are dropped before they are decoded: 4096 × 2304 takes a 4K or
    /// a 4096 × 2048 panorama, and decodes and brightens within a frame or two, while one 8192 × 8192
    /// frame would hold the main thread for seconds and keep half a gigabyte.
    /// </summary>
    public long MaxFramePixels = DefaultMaxFramePixels;

    public const long DefaultMaxFramePixels = 4096L * 2304;

    /// <summary>
    /// Take this decoder's chunks from that manager's client role on its receiver thread and decode each
    /// frame as it completes (set before the component starts). <see cref="Action_ProcessImageData"/> then
    /// ignores what it is given, so a chunk wired both ways is shown once.
    /// </summary>
    public DravNetworkManager? ReceiveFrom;

    /// <summary>
    /// Decoding on arrival, the longest the main thread's frame waits for a decoding that should end within
    /// that time (as long as decodings lately took), instead of showing the frame a whole frame later. Never
    /// more than decoding there would take; 0: never waits.
    /// </summary>
    public float MaxDecodeWaitMilliseconds = DefaultMaxDecodeWaitMilliseconds;

    /// <summary>Above a 1280 × 720 frame's decoding (1.5 ms on one core) with room for a busy machine.</summary>
    public const float DefaultMaxDecodeWaitMilliseconds = 3;

    private readonly ChunkAssembler _assembler = new(ChunkLayout.Media, 1001);
    private readonly MotionJpegParser _motionJpeg = new(MotionJpegBufferBytes);
    private float DecoderDelay_old;
    private JpegDecodeJob? _job;

    // Decoding on arrival: the receiver thread assembles under its lock and hands complete frames on.
    private readonly ArrivalDecoder _arrivals = new();
    private readonly Lock _receiverLock = new();
    private readonly ConcurrentQueue<(byte[] Payload, int DataId, bool Zipped, int Level)> _forMainThread = new();
    private ReceivedPayloadHandler? _receiverHandler;
    private volatile bool _taking;
    private bool _readyOnMainThread = true;

    /// <summary>No decoding is in progress; a frame completing while false is dropped.</summary>
    public bool ReadyToGetFrame
    {
        // Taking on the receiver thread, its assembler hands every frame on; the main thread keeps its own flag.
        get => _receiverHandler is null ? _assembler.ReadyToGetFrame : _readyOnMainThread;
        private set
        {
            if (_receiverHandler is null)
            {
                _assembler.ReadyToGetFrame = value;
            }
            else
            {
                _readyOnMainThread = value;
            }
        }
    }

    /// <summary>Frames decoded on arrival that were dropped unshown because a newer one completed first.</summary>
    public long SupersededFrames => _arrivals.Superseded;

    /// <summary>Frames whose decoding on arrival has ended (shown, superseded or failed).</summary>
    public long FramesDecodedOnArrival => _arrivals.Decoded;

    /// <summary>Decoding on arrival, for tests that run its worker by hand.</summary>
    internal ArrivalDecoder Arrivals => _arrivals;

    /// <summary>The texture to show: <see cref="ReceivedRenderTexture"/> while the stream is colour-reduced, else <see cref="ReceivedTexture2D"/>.</summary>
    public Texture? ReceivedTexture => ColorReductionLevel <= 0 ? ReceivedTexture2D : ReceivedRenderTexture;

    /// <summary>The chunk assembler's state (dataID, lengths), for status and tests.</summary>
    public ChunkAssembler Assembler => _assembler;

    public MotionJpegParser MotionJpeg => _motionJpeg;

    /// <summary>
    /// Takes one chunk of any stream; chunks of other labels, and every chunk while switched off, are
    /// ignored, and so is everything while the decoder takes its chunks on the receiver thread (<see cref="ReceiveFrom"/>).
    /// </summary>
    public void Action_ProcessImageData(byte[] chunk)
    {
        if (!Enabled || _receiverHandler is not null)
        {
            return;
        }
        _assembler.Label = label;
        // The stream's own parity chunks rebuild a frame's one lost chunk.
        _assembler.ParityLabel = ChunkLabels.ParityOf(label);
        var payload = _assembler.Accept(chunk);
        if (_assembler.HasAccepted)
        {
            // The sender's settings, from the last chunk of this stream (not overwritten before the first).
            GZipMode = _assembler.GZipMode;
            ColorReductionLevel = _assembler.ColorReductionLevel;
        }
        if (payload is not null)
        {
            HandOver(payload, _assembler.DataId);
        }
    }

    /// <summary>Takes the next piece of a motion-JPEG byte stream; pieces may be cut anywhere.</summary>
    public void Action_ProcessMJPEGData(byte[] piece)
    {
        var idx = 0;
        while (_motionJpeg.TryReadPicture(piece, ref idx, out var picture))
        {
            if (ReadyToGetFrame)
            {
                HandOver(picture.ToArray(), dataId: -1);
            }
        }
    }

    // The duplicate window runs on the world's tick counter, which a test can move by hand.
    protected override void OnCreate() => _assembler.Ticks = TickCounter.Of(World);

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        MatColorAdjustment ??= new Material(Shader.Find(Shader.ColorAdjustmentName)!);
        if (ReceiveFrom is { } network && _receiverHandler is null)
        {
            _receiverHandler = TakeOnReceiverThread;
            network.ReceiverThreadTaps.Add(_receiverHandler);
        }
        _taking = IsActiveAndEnabled;
    }

    protected override void OnEnable() => _taking = IsStarted;

    protected override void OnDisable()
    {
        // Frames waiting for their delay and a decoding in progress are abandoned; the next complete frame is decoded.
        _taking = false;
        StopAllSequences();
        _arrivals.Reset();
        _forMainThread.Clear();
        ReadyToGetFrame = true;
    }

    /// <summary>Decoding on arrival: what the receiver thread left for the main thread, and a frame decoded since.</summary>
    protected override void OnUpdate()
    {
        if (_receiverHandler is null)
        {
            return;
        }
        while (_forMainThread.TryDequeue(out var frame))
        {
            (GZipMode, ColorReductionLevel) = (frame.Zipped, frame.Level);
            if (ReadyToGetFrame)
            {
                HandOver(frame.Payload, frame.DataId);
            }
        }
        if (MaxDecodeWaitMilliseconds > 0 && IsActiveAndEnabled)
        {
            _arrivals.WaitForDecoding(MaxDecodeWaitMilliseconds);
        }
        ShowArrived();
    }

    /// <summary>A frame whose decoding ended during this frame is shown before the frame is drawn.</summary>
    protected override void OnLateUpdate()
    {
        if (_receiverHandler is not null)
        {
            ShowArrived();
        }
    }

    protected override void OnDestroy()
    {
        _taking = false;
        if (_receiverHandler is not null)
        {
            ReceiveFrom?.ReceiverThreadTaps.Remove(_receiverHandler);
        }
        _arrivals.Reset();
        ReceivedTexture2D?.Dispose();
        ReceivedTexture2D = null;
        ReceivedRenderTexture?.Dispose();
        ReceivedRenderTexture = null;
    }

    /// <summary>
    /// Receiver thread: one chunk as it arrived. A frame it completes goes to the decoding worker at once
    /// (or, with a delay or the engine's loader, to the main thread's next frame); nothing here waits.
    /// </summary>
    private void TakeOnReceiverThread(ReadOnlySpan<byte> chunk)
    {
        if (!_taking)
        {
            return;
        }
        lock (_receiverLock)
        {
            _assembler.Label = label;
            _assembler.ParityLabel = ChunkLabels.ParityOf(label);
            if (_assembler.Accept(chunk) is not { } payload)
            {
                return;
            }
            var (dataId, zipped, level) = (_assembler.DataId, _assembler.GZipMode, _assembler.ColorReductionLevel);
            if (FastMode && DecoderDelay <= 0)
            {
                _arrivals.Offer(new ArrivedPayload(payload, dataId, zipped, level, Mono ? JpegPixelLayout.Gray : JpegPixelLayout.Rgb, MaxFramePixels));
            }
            else
            {
                _forMainThread.Enqueue((payload, dataId, zipped, level));
            }
        }
    }

    /// <summary>Main thread: loads the newest frame decoded on arrival into the texture and shows it, as a worker's decoding is.</summary>
    private void ShowArrived()
    {
        if (_arrivals.TryTake() is not { } frame)
        {
            return;
        }
        try
        {
            if (!IsActiveAndEnabled)
            {
                return;
            }
            (GZipMode, ColorReductionLevel) = (frame.Zipped, frame.ColorReductionLevel);
            var decoded = frame.Job;
            if (decoded.Succeeded)
            {
                UseTextureOf(decoded.Layout == JpegPixelLayout.Gray ? TextureFormat.R8 : TextureFormat.RGB24);
            }
            Finish([], decoded, frame.DataId, frame.PayloadLength);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: frame {frame.DataId} failed: {ex.GetType().Name}: {ex.Message}");
            ReadyToGetFrame = true;
        }
        finally
        {
            _arrivals.Return(frame);
        }
    }

    private void HandOver(byte[] payload, int dataId)
    {
        if (DecoderDelay != DecoderDelay_old)
        {
            // A new delay discards the frames still waiting for the old one.
            StopAllSequences();
            DecoderDelay_old = DecoderDelay;
        }
        if (!IsActiveAndEnabled)
        {
            return;
        }
        if (DecoderDelay > 0 || UsesWorker)
        {
            StartSequence(Decode(payload, dataId));
            return;
        }
        // Nothing to wait for: decoded here and now, without a sequence, so a frame allocates nothing but its own buffers.
        try
        {
            if (Prepare(payload, dataId, out var jpeg))
            {
                Finish(jpeg, null, dataId, payload.Length);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: frame {dataId} failed: {ex.GetType().Name}: {ex.Message}");
            ReadyToGetFrame = true;
        }
    }

    private bool UsesWorker => FastMode && AsyncMode && Loom.Of(World).HasFreeSlot;

    /// <summary>The decode sequence of a frame that waits for its delay or for a worker.</summary>
    private IEnumerator<Wait> Decode(byte[] payload, int dataId)
    {
        if (DecoderDelay > 0)
        {
            yield return Wait.Seconds(DecoderDelay);
        }
        if (!Prepare(payload, dataId, out var jpeg))
        {
            yield break;
        }
        JpegDecodeJob? job = null;
        if (UsesWorker)
        {
            job = _job is { IsRunning: false } idle ? idle : _job = new JpegDecodeJob();
            job.Prepare(jpeg, DravExtensionMethods.JpegLayoutOf(ReceivedTexture2D!.Format));
            Loom.Of(World).RunAsync(job.Run);
            while (job.IsRunning)
            {
                yield return Wait.Frame;
            }
        }
        Finish(jpeg, job, dataId, payload.Length);
    }

    /// <summary>Marks the decoder busy, unzips the payload when the stream is GZipped and readies a texture of the wanted format.</summary>
    private bool Prepare(byte[] payload, int dataId, out byte[] jpeg)
    {
        ReadyToGetFrame = false;
        jpeg = payload;
        if (GZipMode)
        {
            try
            {
                jpeg = DravZipHelper.DravUnzipBytes(payload);
            }
            catch (Exception ex)
            {
                Log.Warning($"{this}: frame {dataId} dropped: {ex.GetType().Name}: {ex.Message}");
                ReadyToGetFrame = true;
                return false;
            }
        }
        if (!IsShowable(jpeg, dataId))
        {
            ReadyToGetFrame = true;
            return false;
        }
        UseTextureOf(Mono ? TextureFormat.R8 : TextureFormat.RGB24);
        return true;
    }

    /// <summary>Makes <see cref="ReceivedTexture2D"/> one of <paramref name="wanted"/> (empty when it was missing or of another format).</summary>
    private void UseTextureOf(TextureFormat wanted)
    {
        if (ReceivedTexture2D is { } existing && existing.Format != wanted)
        {
            existing.Dispose();
            ReceivedTexture2D = null;
        }
        ReceivedTexture2D ??= new Texture2D(0, 0, wanted, mipChain: false) { Name = "ReceivedTexture2D" };
    }

    /// <summary>False, with a warning, for a frame whose header announces more than <see cref="MaxFramePixels"/>.</summary>
    private bool IsShowable(byte[] jpeg, int dataId)
    {
        try
        {
            var (width, height) = DravExtensionMethods.ReadJpegSize(jpeg);
            if ((long)width * height <= MaxFramePixels)
            {
                return true;
            }
            Log.Warning($"{this}: frame {dataId} dropped: {width} × {height} pixels, more than the {MaxFramePixels} this decoder shows");
            return false;
        }
        catch (JpegException)
        {
            // Not a JPEG header TurboJPEG reads: the decoding path says why when it fails on it.
            return true;
        }
    }

    /// <summary>Loads the decoded frame (from the worker, or decoding it here), checks it, brightens it and shows it; the decoder is ready again after.</summary>
    private void Finish(byte[] jpeg, JpegDecodeJob? decoded, int dataId, int payloadLength)
    {
        if (decoded is not null && decoded.Rows.Length <= 8)
        {
            Log.Warning($"{this}: frame {dataId} dropped: {decoded.Error?.Message ?? "no picture in it"}");
            ReadyToGetFrame = true;
            return;
        }
        if (!TryLoad(jpeg, decoded, dataId))
        {
            return;
        }
        var texture = ReceivedTexture2D!;
        if (texture.Width <= 8)
        {
            Log.Error(TooSmallMessage);
            ReadyToGetFrame = true;
            return;
        }
        texture.FilterMode = DecodedFilterMode;
        texture.WrapMode = DecodedWrapMode;
        try
        {
            if (ColorReductionLevel > 0)
            {
                Brighten(texture);
            }
            Show(dataId, payloadLength);
        }
        finally
        {
            ReadyToGetFrame = true;
        }
    }

    /// <summary>
    /// Puts the frame into <see cref="ReceivedTexture2D"/>: the worker's rows, TurboJPEG here, or the
    /// engine's loader. On failure the texture is dropped (the next frame makes a new one) and the
    /// frame with it.
    /// </summary>
    private bool TryLoad(byte[] jpeg, JpegDecodeJob? decoded, int dataId)
    {
        try
        {
            if (decoded is not null)
            {
                ReceivedTexture2D.DravMatchResolution(ref ReceivedTexture2D, decoded.Width, decoded.Height);
                ReceivedTexture2D!.LoadRawTextureData(decoded.Rows);
                ReceivedTexture2D.Apply();
            }
            else if (FastMode)
            {
                ReceivedTexture2D.DravLoadJPG(ref ReceivedTexture2D, jpeg);
            }
            else if (!ImageConversion.LoadImage(ReceivedTexture2D!, jpeg))
            {
                throw new JpegException("the engine's image loader cannot read it");
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"{this}: frame {dataId} dropped: {ex.GetType().Name}: {ex.Message}");
            ReceivedTexture2D?.Dispose();
            ReceivedTexture2D = null;
            GC.Collect();
            ReadyToGetFrame = true;
            return false;
        }
    }

    /// <summary>Undoes the colour reduction: the decoded image times 2^level into <see cref="ReceivedRenderTexture"/>.</summary>
    private void Brighten(Texture2D texture)
    {
        var format = Mono ? RenderTextureFormat.R8 : RenderTextureFormat.ARGB32;
        // Sized to the frame shown: one huge frame must not leave a huge target that every later
        // frame is scaled into.
        if (ReceivedRenderTexture is { } existing
            && (existing.Format != format || existing.Width != texture.Width || existing.Height != texture.Height))
        {
            existing.Dispose();
            ReceivedRenderTexture = null;
        }
        ReceivedRenderTexture ??= new RenderTexture(texture.Width, texture.Height, 0, format) { Name = "ReceivedRenderTexture" };
        ReceivedRenderTexture.FilterMode = DecodedFilterMode;
        ReceivedRenderTexture.WrapMode = DecodedWrapMode;
        var material = MatColorAdjustment ??= new Material(Shader.Find(Shader.ColorAdjustmentName)!);
        material.SetFloat(Shader.BrightnessProperty, 1 << Math.Min(ColorReductionLevel, 30));
        World.Graphics.Blit(texture, ReceivedRenderTexture, material);
    }

    private void Show(int dataId, int bytes)
    {
        var shown = ReceivedTexture!;
        if (TestQuad?.GetComponent<Renderer>()?.Material is { } quad)
        {
            quad.MainTexture = shown;
        }
        if (TestImg is not null)
        {
            TestImg.Texture = shown;
        }
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("frame-shown", ("label", label), ("dataID", dataId), ("bytes", bytes), ("width", shown.Width), ("height", shown.Height));
        }
        OnReceivedTexture.Invoke(shown);
    }
}
