using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Media.View;

/// <summary>
/// Streams what the headset shows. At <see cref="StreamFPS"/> (against real time) it captures an
/// image (the render camera, the main camera's output or a screenshot), scales it, darkens it for
/// colour reduction, reads it back, encodes it as JPEG (on a <see cref="Loom"/> worker in
/// <see cref="AsyncMode"/>), GZips it in <see cref="GZipMode"/>, and raises
/// <see cref="OnDataByteReadyEvent"/> once per media chunk of label <see cref="label"/>, in offset
/// order, within one frame. At most one capture is in progress at a time: <c>EncodingTexture</c>
/// stays set from the start of a capture until its chunks are out.
/// </summary>
public sealed class GameViewEncoder : JpegStreamEncoder
{
    /// <summary>Seconds of real time after the start within which enabling leaves capture to the start itself.</summary>
    public const double RestartGraceSeconds = 3;

    public GameViewCaptureMode CaptureMode = GameViewCaptureMode.RenderCam;

    /// <summary>Scale-down of the screen size in the MainCam and FullScreen modes.</summary>
    public GameViewResize Resize = GameViewResize.Quarter;

    /// <summary>The main camera; in MainCam mode, when missing, the camera on this object.</summary>
    public Camera? MainCam;

    public Camera? RenderCam;

    /// <summary>Output size in RenderCam mode, in pixels.</summary>
    public Vector2 Resolution = new(512, 512);

    /// <summary>In RenderCam mode, adapt one side of <see cref="Resolution"/> to the screen's aspect ratio.</summary>
    public bool MatchScreenAspect = true;

    /// <summary>In RenderCam mode, capture a 360° panorama.</summary>
    public bool PanoramaMode;

    /// <summary>CPU copy of the captured image, RGB24.</summary>
    public Texture2D? CapturedTexture;

    /// <summary>Cube-to-equirectangular material of panorama mode.</summary>
    public Material MatPano = new(DravCubemapToEquirect.Shader);

    public Material MatColorAdjustment = new(Shader.Find(Shader.ColorAdjustmentName)!);

    /// <summary>Colour values are divided by 2 to this power before encoding (and multiplied again by the decoder); 0 is off.</summary>
    public int ColorReductionLevel;

    public GameViewCubemapSample CubemapResolution = GameViewCubemapSample.Medium;

    /// <summary>
    /// Seconds after the last frame sent at which the next captured frame is sent even when the
    /// similar-frame skip would drop it, so an observer that joined late or lost a chunk of a still view
    /// gets a picture; 0 or less never overrides the skip.
    /// </summary>
    public float ResendSeconds = 1;

    /// <summary>
    /// Whether anyone is watching the stream; while it says false nothing is captured or encoded (a
    /// frame that nobody receives costs the trainee's frame time for nothing). Unset means always.
    /// </summary>
    public Func<bool>? IsWatched;

    /// <summary>
    /// Sends every chunk to all through this manager, cut straight into its datagram (one buffer, no
    /// copy on the way to the socket); <see cref="OnDataByteReadyEvent"/> is still raised for its listeners.
    /// With a server role and the JPEG encoded on a worker, the worker queues the frame's chunks the moment
    /// the JPEG is ready, rather than the main thread at its next look: the listeners hear of it then.
    /// </summary>
    public DravNetworkManager? StreamTo;

    /// <summary>
    /// After each frame's chunks, send its parity chunk under the stream's parity label
    /// (<see cref="ChunkLabels.ParityOf"/>: 1002 for the view), so a decoder that knows that label
    /// rebuilds one lost chunk of the frame; one chunk more per frame.
    /// </summary>
    public bool SendParity;

    private GameViewCaptureMode _CaptureMode;
    private Vector2 renderResolution;
    private float interval;
    private double next;
    private double _lastSentAt = double.NegativeInfinity;
    private bool _sendRegardless;
    private bool NeedUpdateTexture;
    private bool stop;
    private SequenceRun? _sender;
    private SequenceRun? _pipeline;
    private bool _captureAtEndOfFrame;
    private FrameDispatch _dispatch = new();
    private byte[] _readbackPixels = [];
    private readonly GameViewCapture _capture;

    public GameViewEncoder() => _capture = new GameViewCapture(this);

    /// <summary>
    /// Called on the main thread when a capture's pixels are ready, just before encoding, with the
    /// dataID the frame gets if it is sent. For measurements (frame-ready to texture-ready latency).
    /// </summary>
    internal Action<int>? FrameReady;

    /// <summary>
    /// Called on the main thread just before a capture begins, with the dataID the frame gets if it is
    /// sent. For measurements that count the capture's own cost (frame-ready to texture-ready latency).
    /// </summary>
    internal Action<int>? CaptureStarting;

    /// <summary>
    /// Called on the JPEG worker the moment it has queued a frame's chunks on the server, with the frame's
    /// dataID. For measurements (where the latency between capture and the observer's texture goes).
    /// </summary>
    internal Action<int>? FrameQueued;

    /// <summary>
    /// Whether the JPEG worker queues a frame's chunks itself (off: the main thread does once it finds the
    /// worker done, a frame later). Measurements compare the two in one run.
    /// </summary>
    internal bool QueueFromWorker = true;

    /// <summary>The image being streamed, for a preview: the capture texture with asynchronous readback, else <see cref="CapturedTexture"/>.</summary>
    public Texture? GetStreamTexture => SupportsAsyncGPUReadback && EnableAsyncGPUReadback ? _capture.Target : CapturedTexture;

    public bool SupportsAsyncGPUReadback => _capture.SupportsAsyncGPUReadback;

    /// <summary>The size the next capture will have, before clamping (after this frame's step).</summary>
    public Vector2 RenderResolution => renderResolution;

    private Graphics Graphics => World.Graphics;

    /// <summary>Asks for one capture now, as the periodic request does; nothing happens while one is in progress.</summary>
    public void Action_UpdateTexture() => RequestCapture();

    /// <summary>
    /// A client has registered: the next frame is captured at once (or as soon as the capture in
    /// progress is out) and sent even when it is like the last one, so the newcomer gets a picture now.
    /// </summary>
    public void Action_SendCurrentFrame()
    {
        _sendRegardless = true;
        if (IsStarted && !stop)
        {
            RequestIfDue();
        }
    }

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        _capture.Start();
        UpdateRenderResolution();
        StartSender();
    }

    protected override void OnEnable()
    {
        // Before its start the component is not set up yet; the start starts the sender.
        if (Clock.RealTime < RestartGraceSeconds || !IsStarted)
        {
            return;
        }
        stop = false;
        NeedUpdateTexture = false;
        EncodingTexture = false;
        _captureAtEndOfFrame = false;
        _capture.Pixels = GameViewPixels.None;
        StartSender();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        _capture.ReleaseAll();
    }

    protected override void OnUpdate() => UpdateRenderResolution();

    /// <summary>The per-frame step: this frame's capture size from <see cref="Resolution"/>, the mode and the screen.</summary>
    private void UpdateRenderResolution()
    {
        Resolution = new Vector2(MathF.Max(1, MathF.Round(Resolution.X)), MathF.Max(1, MathF.Round(Resolution.Y)));
        renderResolution = Resolution;
        ApplyCaptureMode();
        var (screenW, screenH) = ((float)Graphics.ScreenWidth, (float)Graphics.ScreenHeight);
        var divisor = (float)(1 << Math.Clamp((int)Resize, 0, 3));
        switch (_CaptureMode)
        {
            case GameViewCaptureMode.RenderCam when MatchScreenAspect:
                if (screenW > screenH)
                {
                    renderResolution.Y = renderResolution.X / screenW * screenH;
                }
                else if (screenH > screenW)
                {
                    renderResolution.X = renderResolution.Y / screenH * screenW;
                }
                break;
            case GameViewCaptureMode.MainCam:
                MainCam ??= GetComponent<Camera>();
                renderResolution = new Vector2(screenW / divisor, screenH / divisor);
                if (_capture.SourceHoldsBothEyes)
                {
                    renderResolution.X /= 2;
                }
                break;
            case GameViewCaptureMode.FullScreen:
                renderResolution = new Vector2(screenW / divisor, screenH / divisor);
                break;
        }
        if (_CaptureMode != GameViewCaptureMode.RenderCam && RenderCam is { TargetTexture: not null })
        {
            RenderCam.TargetTexture = null;
        }
    }

    /// <summary>MainCam capture: the camera carrying this component has rendered; its image passes on to the screen unchanged.</summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_CaptureMode == GameViewCaptureMode.MainCam && NeedUpdateTexture && !EncodingTexture)
        {
            NeedUpdateTexture = false;
            EncodingTexture = true;
            CaptureStarting?.Invoke(dataID);
            Capture(source);
        }
        Graphics.Blit(source, destination);
    }

    private void StopAll()
    {
        stop = true;
        StopAllSequences();
        // A frame on its worker is abandoned with the pipeline: its chunks must not go out after the stop.
        _dispatch.Cancel();
        lastRawDataByte = 0;
    }

    /// <summary>
    /// Starts the sender unless it runs: a first enabling after the grace period is followed by the
    /// start in the same frame, and two senders would only race each other for the same captures.
    /// </summary>
    private void StartSender()
    {
        if (_sender is { IsRunning: true })
        {
            return;
        }
        stop = false;
        _sender = StartSequence(Sender());
        EnsurePipeline();
    }

    private void EnsurePipeline()
    {
        if (_pipeline is not { IsRunning: true })
        {
            _pipeline = StartSequence(Pipeline());
        }
    }

    private void ApplyCaptureMode()
    {
        if (CaptureMode == GameViewCaptureMode.Desktop)
        {
            CaptureMode = GameViewCaptureMode.FullScreen;
        }
        if (CaptureMode != _CaptureMode)
        {
            _CaptureMode = CaptureMode;
            _capture.ModeChanged();
        }
    }

    private IEnumerator<Wait> Sender()
    {
        while (!stop)
        {
            RequestIfDue();
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Requests a capture when <see cref="StreamFPS"/> says one is due. A tick that falls while a
    /// capture is still in progress is kept for the moment its chunks are out (see <see cref="Pipeline"/>)
    /// instead of being spent on a request that would do nothing: otherwise a capture that outlasts
    /// one interval halves the rate.
    /// </summary>
    private void RequestIfDue()
    {
        var now = Clock.RealTime;
        if (!(StreamFPS > 0) || EncodingTexture || !Watched)
        {
            return;
        }
        if (now > next)
        {
            interval = 1f / StreamFPS;
            // The ticks keep their phase, so a stream sends StreamFPS frames a second at any frame rate
            // at or above it (now + interval would round every interval up to whole frames). A tick
            // missed by a whole interval (a stall, a capture that outlasted it) starts the phase anew
            // instead of being made up with frames back to back.
            next = now - next >= interval ? now + interval : next + interval;
            RequestCapture();
        }
        else if (_sendRegardless)
        {
            RequestCapture();
        }
    }

    /// <summary>Someone is watching: <see cref="IsWatched"/> says so, or has not been set, or a client has just registered.</summary>
    private bool Watched => _sendRegardless || IsWatched?.Invoke() != false;

    private void RequestCapture()
    {
        if (EncodingTexture)
        {
            return;
        }
        NeedUpdateTexture = true;
        if (_CaptureMode != GameViewCaptureMode.MainCam)
        {
            // RenderCam and FullScreen capture after all of this frame's rendering.
            NeedUpdateTexture = false;
            EncodingTexture = true;
            _captureAtEndOfFrame = true;
            _capture.Prepare(renderResolution);
        }
        EnsurePipeline();
    }

    /// <summary>
    /// One capture after another, in one long-lived sequence so that steady streaming allocates
    /// nothing per frame: at the end of each frame it captures when a capture is due (RenderCam and
    /// FullScreen; MainCam captures while its camera renders), then encodes the pixels (on the main
    /// thread, sent one frame later with TurboJPEG, or on a worker, which queues the chunks on the
    /// server itself the moment the JPEG is ready, or else the main thread sends them as soon as it
    /// finds the worker done) and counts the frame as sent. It ends once stopped and idle.
    /// </summary>
    private IEnumerator<Wait> Pipeline()
    {
        while (!stop || EncodingTexture || NeedUpdateTexture)
        {
            yield return Wait.EndOfFrame;
            if (_captureAtEndOfFrame)
            {
                _captureAtEndOfFrame = false;
                CaptureStarting?.Invoke(dataID);
                Capture(null);
            }
            if (_capture.Pixels == GameViewPixels.None)
            {
                continue;
            }
            byte[]? bytes = null;
            if (_capture.Pixels == GameViewPixels.Requested)
            {
                var request = _capture.Readback!;
                while (!request.Done)
                {
                    yield return Wait.Frame;
                }
                _capture.Readback = null;
                if (request.HasError)
                {
                    _capture.Pixels = GameViewPixels.None;
                    EncodingTexture = false;
                    continue;
                }
                // One capture at a time, and its pixels are encoded before the next begins: one buffer serves all.
                var pixels = request.GetData();
                if (_readbackPixels.Length != pixels.Length)
                {
                    _readbackPixels = new byte[pixels.Length];
                }
                pixels.CopyTo(_readbackPixels);
                bytes = _readbackPixels;
            }
            _capture.Pixels = GameViewPixels.None;
            if (bytes is null && CapturedTexture is null)
            {
                EncodingTexture = false;
                continue;
            }

            FrameReady?.Invoke(dataID);
            if (JpegOnWorker)
            {
                // Left on its worker by a stop: that encoding keeps its dispatch, this one gets its own.
                _dispatch = new FrameDispatch();
            }
            // Taken now: a client that registers while this frame is encoded asks for the next one too.
            var resend = _sendRegardless || (ResendSeconds > 0 && Clock.RealTime - _lastSentAt >= ResendSeconds);
            _sendRegardless = false;
            var dispatch = PrepareDispatch(resend, streamFromWorker: true);
            if (StartJpeg(bytes, bytes is null ? CapturedTexture : null, _capture.Width, _capture.Height, dispatch.SendOnWorker) is { } wait)
            {
                yield return wait;
            }
            if (TakeJpeg() is not { } jpeg)
            {
                // A newcomer this frame was for still wants one.
                _sendRegardless |= _dispatch.Resend;
                continue;
            }
            if (!JpegWasOnWorker)
            {
                dispatch = PrepareDispatch(resend, streamFromWorker: false);
                dispatch.Send(jpeg);
            }
            try
            {
                Sent(dispatch);
            }
            finally
            {
                EncodingTexture = false;
            }
            if (!stop)
            {
                RequestIfDue();
            }
        }
    }

    /// <summary>
    /// Captures in the applied mode (MainCam: from <paramref name="cameraImage"/>) and reads the image
    /// back; a failure drops the frame and frees the encoder for the next request.
    /// </summary>
    private void Capture(RenderTexture? cameraImage)
    {
        try
        {
            if (!_capture.Capture(_CaptureMode, renderResolution, cameraImage))
            {
                EncodingTexture = false;
            }
        }
        catch (Exception ex)
        {
            EncodingTexture = false;
            Log.Error($"{this}: capture failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// The dispatch of the frame about to be encoded, with this moment's settings: when the worker
    /// encodes it and the encoder streams to a server role, the worker queues the chunks itself.
    /// </summary>
    private FrameDispatch PrepareDispatch(bool resend, bool streamFromWorker)
    {
        var server = streamFromWorker && QueueFromWorker && StreamTo is { Initialised: true, Server: { } role } ? role : null;
        var parityLabel = SendParity && ChunkLabels.ParityOf(label) is > 0 and var p ? p : 0;
        _dispatch.Prepare(label, parityLabel, dataID, chunkSize, GZipMode, ColorReductionLevel,
            ignoreSimilarTexture, similarByteSizeThreshold, lastRawDataByte, resend, server);
        _dispatch.AfterQueued = FrameQueued;
        return _dispatch;
    }

    /// <summary>
    /// After the dispatch has run: nothing when the frame was skipped (its dataID stays unused); else the
    /// chunks go out from here unless the worker queued them, the listeners get them, and the frame counts as sent.
    /// </summary>
    private void Sent(FrameDispatch dispatch)
    {
        if (dispatch.Payload is not { } payload)
        {
            return;
        }
        _lastSentAt = Clock.RealTime;
        lastRawDataByte = dispatch.JpegLength;
        dataByte = payload;
        var id = dataID;
        var network = dispatch.Queued ? null : StreamTo;
        if (!dispatch.Queued || OnDataByteReadyEvent.ListenerCount > 0)
        {
            // Cut here either to send or, for chunks the worker has queued, only for this encoder's own listeners.
            var raised = id;
            StreamChunks.Cut(ChunkLayout.Media, label, ref raised, maxID, chunkSize, payload, GZipMode, ColorReductionLevel, OnDataByteReadyEvent, network);
            if (SendParity && ChunkLabels.ParityOf(label) is > 0 and var parityLabel
                && ParityChunk.Build(parityLabel, id, chunkSize, payload, GZipMode, ColorReductionLevel) is { } parity)
            {
                StreamChunks.Raise(parity, OnDataByteReadyEvent, network);
            }
            if (network is not null)
            {
                FrameQueued?.Invoke(id);
            }
        }
        dataID = StreamChunks.NextId(id, maxID);
        dataLength = payload.Length;
        TraceSent(id, _capture.Width, _capture.Height);
    }
}
