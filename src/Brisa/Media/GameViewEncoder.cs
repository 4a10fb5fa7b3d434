using System.Numerics;
using Brisa.Network;

namespace Brisa.Media;

/// <summary>
/// Streams what the headset shows. At <see cref="StreamFPS"/> (against real time) it captures an
/// image (the render camera, the main camera's output or a screenshot), scales it, darkens it for
/// colour reduction, reads it back, encodes it as JPEG (on a <see cref="Loom"/> worker in
/// <see cref="AsyncMode"/>), GZips it in <see cref="GZipMode"/>, and raises
/// <see cref="OnDataByteReadyEvent"/> once per media chunk of label <see cref="label"/>, in offset
/// order, within one frame. At most one capture is in progress at a time: <c>EncodingTexture</c>
/// stays set from the start of a capture until its chunks are out.
/// </summary>
public sealed class GameViewEncoder : Behaviour
{
    /// <summary>Seconds of real time after the start within which enabling leaves capture to the start itself.</summary>
    public const double RestartGraceSeconds = 3;

    /// <summary>Degrees to the radians the panorama shader turns by (as the shader's asset expects it, 0.01745).</summary>
    private const float DegreesToForward = 0.01745f;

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

    /// <summary>Encode with TurboJPEG instead of the engine's encoder; the precondition for GPU readback and worker encoding.</summary>
    public bool FastMode;

    /// <summary>With <see cref="FastMode"/>, encode on a dispatcher worker when one is free.</summary>
    public bool AsyncMode;

    public bool GZipMode;

    /// <summary>In RenderCam mode, capture a 360° panorama.</summary>
    public bool PanoramaMode;

    public int Quality = 40;

    /// <summary>Chroma subsampling of the TurboJPEG encoder (the engine's encoder has no choice).</summary>
    public DravChromaSubsamplingOption ChromaSubsampling = DravChromaSubsamplingOption.Subsampling420;

    /// <summary>Captures per second; 0 or less stops periodic capture.</summary>
    public float StreamFPS = 20;

    /// <summary>Skip a frame whose JPEG is within <see cref="similarByteSizeThreshold"/> bytes of the last one sent.</summary>
    public bool ignoreSimilarTexture = true;

    public int similarByteSizeThreshold = 8;

    /// <summary>Read pixels back asynchronously where the device supports it (and <see cref="FastMode"/> is on).</summary>
    public bool EnableAsyncGPUReadback = true;

    /// <summary>CPU copy of the captured image, RGB24.</summary>
    public Texture2D? CapturedTexture;

    /// <summary>Cube-to-equirectangular material of panorama mode.</summary>
    public Material MatPano = new(DravCubemapToEquirect.Shader);

    public Material MatColorAdjustment = new(Shader.Find(Shader.ColorAdjustmentName)!);

    /// <summary>Colour values are divided by 2 to this power before encoding (and multiplied again by the decoder); 0 is off.</summary>
    public int ColorReductionLevel;

    public GameViewCubemapSample CubemapResolution = GameViewCubemapSample.Medium;

    /// <summary>Raised once per chunk, in order of offset, within one call.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    public int label = 1001;

    /// <summary>
    /// After each frame's chunks, send its parity chunk under the stream's parity label
    /// (<see cref="ChunkLabels.ParityOf"/>: 1002 for the view), so a decoder that knows that label
    /// rebuilds one lost chunk of the frame; one chunk more per frame.
    /// </summary>
    public bool SendParity;

    /// <summary>Length of the payload last sent (after compression).</summary>
    public int dataLength;

    private readonly int maxID = StreamChunks.DefaultMaxId;
    private readonly int chunkSize = StreamChunks.DefaultChunkSize;

    private GameViewCaptureMode _CaptureMode;
    private Vector2 renderResolution;
    private float interval;
    private double next;
    private int lastRawDataByte;
    private bool NeedUpdateTexture;
    private bool EncodingTexture;
    private bool stop;
    private bool supportsAsyncGPUReadback;
    private int streamWidth;
    private int streamHeight;
    private RenderTextureDescriptor sourceDescriptor;
    private bool _sourceHoldsBothEyes;
    private RenderTexture? rt;
    private RenderTexture? rt_cube;
    private RenderTexture? rt_reserved;
    private bool reservedExistingRenderTexture;
    private Texture2D? Screenshot;
    private int dataID;
    private byte[]? dataByte;
    private SequenceRun? _sender;
    private SequenceRun? _pipeline;
    private bool _captureAtEndOfFrame;
    private Pixels _pixels;
    private AsyncGPUReadbackRequest? _readback;
    private JpegEncodeJob? _job;

    /// <summary>
    /// Called on the main thread when a capture's pixels are ready, just before encoding, with the
    /// dataID the frame gets if it is sent. For measurements (frame-ready to texture-ready latency).
    /// </summary>
    internal Action<int>? FrameReady;

    /// <summary>The image being streamed, for a preview: the capture texture with asynchronous readback, else <see cref="CapturedTexture"/>.</summary>
    public Texture? GetStreamTexture => supportsAsyncGPUReadback && EnableAsyncGPUReadback ? rt : CapturedTexture;

    public bool SupportsAsyncGPUReadback => supportsAsyncGPUReadback;

    /// <summary>The size the next capture will have, before clamping (after this frame's step).</summary>
    public Vector2 RenderResolution => renderResolution;

    /// <summary>Sequence number the next payload will carry.</summary>
    public int DataId => dataID;

    /// <summary>The colour factor of colour reduction: 1 / 2^<see cref="ColorReductionLevel"/>, 1 when off.</summary>
    private float brightness => ColorReductionLevel > 0 ? 1f / (1 << Math.Min(ColorReductionLevel, 30)) : 1f;

    private bool ColorReduction => ColorReductionLevel > 0;

    private Graphics Graphics => World.Graphics;

    /// <summary>Asks for one capture now, as the periodic request does; nothing happens while one is in progress.</summary>
    public void Action_UpdateTexture() => RequestCapture();

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        try
        {
            supportsAsyncGPUReadback = Graphics.SupportsAsyncGPUReadback;
        }
        catch (Exception)
        {
            supportsAsyncGPUReadback = false;
        }
        var headset = World.Headset;
        sourceDescriptor = headset.IsXREnabled
            ? new RenderTextureDescriptor(headset.EyeTexture.Width, headset.EyeTexture.Height, RenderTextureFormat.ARGB32, 16)
            : new RenderTextureDescriptor(Graphics.ScreenWidth, Graphics.ScreenHeight, RenderTextureFormat.ARGB32, 16);
        _sourceHoldsBothEyes = headset.IsXREnabled && headset.EyeTexture.BothEyesSideBySide;
        if (RenderCam?.TargetTexture is { } own)
        {
            rt_reserved = own;
            reservedExistingRenderTexture = true;
        }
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
        _pixels = Pixels.None;
        StartSender();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        Release(ref rt);
        Release(ref rt_cube);
        CapturedTexture?.Dispose();
        CapturedTexture = null;
        Screenshot?.Dispose();
        Screenshot = null;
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
                if (_sourceHoldsBothEyes)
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
            Capture(source);
        }
        Graphics.Blit(source, destination);
    }

    private void StopAll()
    {
        stop = true;
        StopAllSequences();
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
            Release(ref rt);
            CapturedTexture?.Dispose();
            CapturedTexture = null;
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
        if (now > next && StreamFPS > 0 && !EncodingTexture)
        {
            interval = 1f / StreamFPS;
            next = now + interval;
            RequestCapture();
        }
    }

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
        }
        EnsurePipeline();
    }

    /// <summary>
    /// One capture after another, in one long-lived sequence so that steady streaming allocates
    /// nothing per frame: at the end of each frame it captures when a capture is due (RenderCam and
    /// FullScreen; MainCam captures while its camera renders), then encodes the pixels (on the main
    /// thread, sent one frame later with TurboJPEG, or on a worker, sent as soon as it is done) and
    /// sends the frame. It ends once stopped and idle.
    /// </summary>
    private IEnumerator<Wait> Pipeline()
    {
        while (!stop || EncodingTexture || NeedUpdateTexture)
        {
            yield return Wait.EndOfFrame;
            if (_captureAtEndOfFrame)
            {
                _captureAtEndOfFrame = false;
                Capture(null);
            }
            if (_pixels == Pixels.None)
            {
                continue;
            }
            byte[]? bytes = null;
            if (_pixels == Pixels.Requested)
            {
                var request = _readback!;
                while (!request.Done)
                {
                    yield return Wait.Frame;
                }
                _readback = null;
                if (request.HasError)
                {
                    _pixels = Pixels.None;
                    EncodingTexture = false;
                    continue;
                }
                bytes = request.GetData().ToArray();
            }
            _pixels = Pixels.None;
            if (bytes is null && CapturedTexture is null)
            {
                EncodingTexture = false;
                continue;
            }

            FrameReady?.Invoke(dataID);
            byte[]? jpeg;
            var loom = Loom.Of(World);
            if (FastMode && AsyncMode && loom.HasFreeSlot)
            {
                var job = _job is { IsRunning: false } idle ? idle : _job = new JpegEncodeJob();
                job.Prepare(bytes is null ? CapturedTexture!.PixelData : bytes, streamWidth, streamHeight, Quality, ChromaSubsampling);
                loom.RunAsync(job.Run);
                while (job.IsRunning)
                {
                    yield return Wait.Frame;
                }
                jpeg = job.TakeResult(out var error);
                if (jpeg is null)
                {
                    Failed(error);
                    continue;
                }
            }
            else
            {
                jpeg = EncodeHere(bytes);
                if (jpeg is null)
                {
                    continue;
                }
                if (FastMode)
                {
                    yield return Wait.Frame;
                }
            }
            try
            {
                Send(jpeg);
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
            switch (_CaptureMode)
            {
                case GameViewCaptureMode.RenderCam:
                    CaptureRenderCam();
                    break;
                case GameViewCaptureMode.MainCam when cameraImage is not null:
                    CheckResolution();
                    Graphics.Blit(cameraImage, rt, ColorReduction ? WithBrightness(MatColorAdjustment) : null);
                    ReadBack();
                    break;
                case GameViewCaptureMode.FullScreen:
                    CaptureScreen();
                    break;
                default:
                    EncodingTexture = false;
                    break;
            }
        }
        catch (Exception ex)
        {
            EncodingTexture = false;
            Log.Error($"{this}: capture failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void CaptureRenderCam()
    {
        CheckResolution();
        if (RenderCam is not { } cam)
        {
            EncodingTexture = false;
            return;
        }
        if (PanoramaMode && rt_cube is not null)
        {
            cam.RenderToCubemap(rt_cube);
            Graphics.SetGlobalFloat(DravCubemapToEquirect.ForwardProperty, Rotations.ToEuler(cam.Transform.Rotation).Y * DegreesToForward);
            Graphics.Blit(rt_cube, rt, WithBrightness(MatPano));
        }
        else if (reservedExistingRenderTexture && rt_reserved is not null)
        {
            cam.TargetTexture = rt_reserved;
            Graphics.Blit(rt_reserved, rt, ColorReduction ? WithBrightness(MatColorAdjustment) : null);
        }
        else
        {
            cam.TargetTexture = rt;
            try
            {
                cam.Render();
            }
            finally
            {
                cam.TargetTexture = null;
            }
            if (ColorReduction)
            {
                Graphics.Blit(rt!, rt, WithBrightness(MatColorAdjustment));
            }
        }
        ReadBack();
    }

    private void CaptureScreen()
    {
        CheckResolution();
        if (Resize != GameViewResize.Full)
        {
            Screenshot?.Dispose();
            Screenshot = Graphics.CaptureScreenshotAsTexture();
            if (Screenshot is null)
            {
                EncodingTexture = false;
                return;
            }
            Graphics.Blit(Screenshot, rt, ColorReduction ? WithBrightness(MatColorAdjustment) : null);
            ReadBack();
            return;
        }
        CapturedTexture?.Dispose();
        CapturedTexture = Graphics.CaptureScreenshotAsTexture();
        if (CapturedTexture is null)
        {
            EncodingTexture = false;
            return;
        }
        if (!ColorReduction)
        {
            (streamWidth, streamHeight) = (CapturedTexture.Width, CapturedTexture.Height);
            _pixels = Pixels.Captured;
            return;
        }
        Graphics.Blit(CapturedTexture, rt, WithBrightness(MatColorAdjustment));
        ReadBack();
    }

    private Material WithBrightness(Material material)
    {
        material.SetFloat(Shader.BrightnessProperty, brightness);
        return material;
    }

    /// <summary>Makes the capture textures match this frame's wanted size, recreating only what changed.</summary>
    private void CheckResolution()
    {
        renderResolution = Vector2.Max(renderResolution, Vector2.One);
        // The engine renders in gamma space: captures are sRGB, and there is no linear mode to follow.
        const bool linear = false;
        var (width, height) = ((int)MathF.Round(renderResolution.X), (int)MathF.Round(renderResolution.Y));
        sourceDescriptor = sourceDescriptor with { Width = width, Height = height, SRGB = !linear };

        if (PanoramaMode && CaptureMode == GameViewCaptureMode.RenderCam)
        {
            var size = (int)CubemapResolution;
            if (rt_cube is null || rt_cube.Width != size || rt_cube.Height != size || rt_cube.SRGB == linear)
            {
                Release(ref rt_cube);
                rt_cube = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.ARGB32, 0)
                {
                    Dimension = TextureDimension.Cube,
                    SRGB = !linear,
                    MsaaSamples = 1,
                    AutoGenerateMips = false,
                }) { Name = "rt_cube" };
            }
            rt_cube.FilterMode = FilterMode.Bilinear;
        }

        if (rt is null || rt.Width != width || rt.Height != height || rt.SRGB != sourceDescriptor.SRGB)
        {
            Release(ref rt);
            try
            {
                rt = new RenderTexture(sourceDescriptor) { Name = "rt" };
            }
            catch (ArgumentException)
            {
                rt = new RenderTexture(width, height, 16, RenderTextureFormat.ARGB32) { Name = "rt" };
            }
        }

        if (CapturedTexture is null || CapturedTexture.Width != width || CapturedTexture.Height != height)
        {
            CapturedTexture?.Dispose();
            CapturedTexture = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false, linear) { Name = "CapturedTexture" };
        }
    }

    /// <summary>Detaches a capture texture from the cameras that render into it, then destroys it.</summary>
    private void Release(ref RenderTexture? texture)
    {
        if (texture is null)
        {
            return;
        }
        if (MainCam is { } main && ReferenceEquals(main.TargetTexture, texture))
        {
            main.TargetTexture = null;
        }
        if (RenderCam is { } render && ReferenceEquals(render.TargetTexture, texture))
        {
            render.TargetTexture = null;
        }
        texture.Dispose();
        texture = null;
    }

    /// <summary>Reads the capture texture back: now into <see cref="CapturedTexture"/>, or asynchronously where the device can.</summary>
    private void ReadBack()
    {
        (streamWidth, streamHeight) = (rt!.Width, rt.Height);
        if (!FastMode)
        {
            EnableAsyncGPUReadback = false;
        }
        if (supportsAsyncGPUReadback && EnableAsyncGPUReadback)
        {
            _readback = Graphics.RequestAsyncReadback(rt, TextureFormat.RGB24);
            _pixels = Pixels.Requested;
            return;
        }
        Graphics.ReadPixels(rt, CapturedTexture!);
        CapturedTexture!.Apply();
        _pixels = Pixels.Captured;
    }

    /// <summary>Encodes on the main thread; null (logged, encoder freed) when it fails.</summary>
    private byte[]? EncodeHere(byte[]? bytes)
    {
        try
        {
            if (bytes is not null)
            {
                return bytes.DravRawTextureDataToJPG(streamWidth, streamHeight, Quality, ChromaSubsampling);
            }
            return FastMode
                ? CapturedTexture!.DravEncodeToJPG(Quality, ChromaSubsampling)
                : ImageConversion.EncodeToJPG(CapturedTexture!, Quality);
        }
        catch (Exception ex)
        {
            Failed(ex);
            return null;
        }
    }

    private void Failed(Exception? error)
    {
        EncodingTexture = false;
        Log.Error($"{this}: JPEG encoding failed: {error?.GetType().Name}: {error?.Message}");
    }

    private void Send(byte[] jpeg)
    {
        if (ignoreSimilarTexture && Math.Abs(lastRawDataByte - jpeg.Length) < similarByteSizeThreshold)
        {
            return;
        }
        lastRawDataByte = jpeg.Length;
        dataByte = GZipMode ? DravZipHelper.DravZipBytes(jpeg) : jpeg;
        var id = dataID;
        dataLength = StreamChunks.Cut(ChunkLayout.Media, label, ref dataID, maxID, chunkSize, dataByte, GZipMode, ColorReductionLevel, OnDataByteReadyEvent);
        if (SendParity && ChunkLabels.ParityOf(label) is > 0 and var parityLabel
            && ParityChunk.Build(parityLabel, id, chunkSize, dataByte, GZipMode, ColorReductionLevel) is { } parity)
        {
            OnDataByteReadyEvent.Invoke(parity);
        }
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("frame-sent", ("label", label), ("dataID", id), ("bytes", dataLength), ("width", streamWidth), ("height", streamHeight));
        }
    }

    /// <summary>Where the captured pixels of the frame in progress are.</summary>
    private enum Pixels
    {
        None,

        /// <summary>In <see cref="CapturedTexture"/>.</summary>
        Captured,

        /// <summary>On their way in an asynchronous readback.</summary>
        Requested,
    }
}
