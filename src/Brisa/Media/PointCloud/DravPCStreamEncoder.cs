using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;

namespace Brisa.Media.PointCloud;

/// <summary>
/// Sends a camera's view as a point cloud. It sits on the camera it captures (<see cref="TargetCamera"/>,
/// which renders with a depth-and-normals texture): at <see cref="StreamFPS"/> against real time it
/// renders the camera once into a small target, draws the image through <see cref="MatDravPCStream"/>
/// (colour left, distance right: <see cref="DravPCStreamEncoderShader"/>), reads it back,
/// JPEG-encodes it, puts the camera's six projection floats in front and raises one point-cloud
/// chunk of label <see cref="label"/> per slice through <see cref="OnDataByteReadyEvent"/>. The
/// camera's target becomes the capture texture, so the camera should be one of its own, not the
/// one that draws the window. One capture is in progress at a time. The headless renderer draws no
/// depth: there the encoder sends nothing and says so once in the log.
/// </summary>
public sealed class DravPCStreamEncoder : JpegStreamEncoder
{
    public const int MaxSide = 8192;

    public const string NoDepthMessage = "the renderer draws no depth (headless run): no point cloud is sent";

    public Camera? TargetCamera;

    public int TargetWidth = 256;

    public int TargetHeight = 256;

    public Material MatDravPCStream = new(DravPCStreamEncoderShader.Shader);

    public Texture2D? CapturedTexture;

    private int streamWidth;
    private int streamHeight;
    private RenderTexture? rt;
    private RenderTexture? rt_fx;
    private RenderTextureDescriptor renderTextureDescriptor;
    private bool NeedUpdateTexture;
    private bool supportsAsyncGPUReadback;
    private float interval;
    private double next;
    private bool _saidNoDepth;

    /// <summary>A point cloud is sent at quality 80 under label 4001; the view's stream is another.</summary>
    public DravPCStreamEncoder()
    {
        Quality = 80;
        label = 4001;
    }

    public Texture? GetStreamTexture => supportsAsyncGPUReadback && EnableAsyncGPUReadback ? rt : CapturedTexture;

    public bool SupportsAsyncGPUReadback => supportsAsyncGPUReadback;

    /// <summary>The camera's capture target (after the first request).</summary>
    public RenderTexture? CaptureTarget => rt;

    private Graphics Graphics => World.Graphics;

    protected override void OnCreate() => TargetCamera ??= GetComponent<Camera>();

    protected override void OnStart()
    {
        TargetCamera ??= GetComponent<Camera>();
        try
        {
            supportsAsyncGPUReadback = Graphics.SupportsAsyncGPUReadback;
        }
        catch (Exception)
        {
            supportsAsyncGPUReadback = false;
        }
    }

    protected override void OnLateUpdate()
    {
        var now = Clock.RealTime;
        if (now < next || StreamFPS <= 0)
        {
            return;
        }
        interval = 1f / StreamFPS;
        next = now + interval;
        RequestCapture();
    }

    protected override void OnDestroy()
    {
        StopAllSequences();
        if (TargetCamera is { } cam && ReferenceEquals(cam.TargetTexture, rt))
        {
            cam.TargetTexture = null;
        }
        rt?.Dispose();
        rt = null;
        if (rt_fx is not null)
        {
            Graphics.ReleaseTemporary(rt_fx);
            rt_fx = null;
        }
        CapturedTexture?.Dispose();
        CapturedTexture = null;
    }

    private void RequestCapture()
    {
        if (EncodingTexture || TargetCamera is not { } cam)
        {
            return;
        }
        NeedUpdateTexture = true;
        CheckResolution(cam);
        if (!Graphics.SupportsDepthNormals)
        {
            NeedUpdateTexture = false;
            if (!_saidNoDepth)
            {
                _saidNoDepth = true;
                Log.Warning($"{this}: {NoDepthMessage}");
            }
            return;
        }
        try
        {
            cam.Render();
        }
        catch (Exception ex)
        {
            EncodingTexture = false;
            Log.Error($"{this}: capture failed: {ex.GetType().Name}: {ex.Message}");
        }
        // A render that reached no hook (the encoder is not on the camera's object) captured nothing.
        NeedUpdateTexture = false;
    }

    private void CheckResolution(Camera cam)
    {
        streamWidth = Math.Clamp(TargetWidth, 1, MaxSide);
        streamHeight = Math.Clamp(TargetHeight, 1, MaxSide);
        if (rt is null || rt.Width != streamWidth || rt.Height != streamHeight)
        {
            cam.TargetTexture = null;
            rt?.Dispose();
            rt = new RenderTexture(streamWidth, streamHeight, 32, RenderTextureFormat.ARGB32) { Name = "rt", FilterMode = FilterMode.Point };
            cam.TargetTexture = rt;
        }
        if (CapturedTexture is null || CapturedTexture.Width != streamWidth || CapturedTexture.Height != streamHeight)
        {
            CapturedTexture?.Dispose();
            CapturedTexture = new Texture2D(streamWidth, streamHeight, TextureFormat.RGB24, mipChain: false, linear: false)
            {
                Name = "CapturedTexture",
                FilterMode = FilterMode.Point,
            };
        }
        if ((cam.DepthTextureMode & DepthTextureMode.DepthNormals) == 0)
        {
            cam.DepthTextureMode |= DepthTextureMode.DepthNormals;
        }
    }

    /// <summary>The camera has rendered: its image goes through the encoder material into the filter target and is read back; it passes on unchanged.</summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (NeedUpdateTexture && !EncodingTexture)
        {
            NeedUpdateTexture = false;
            EncodingTexture = true;
            try
            {
                Filter(source);
            }
            catch (Exception ex)
            {
                EncodingTexture = false;
                Log.Error($"{this}: capture failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        Graphics.Blit(source, destination);
    }

    private void Filter(RenderTexture source)
    {
        if (rt_fx is null || rt_fx.Width != source.Width || rt_fx.Height != source.Height)
        {
            if (rt_fx is not null)
            {
                Graphics.ReleaseTemporary(rt_fx);
            }
            renderTextureDescriptor = source.Descriptor with { SRGB = false, DepthBufferBits = 0 };
            rt_fx = Graphics.GetTemporary(renderTextureDescriptor);
            rt_fx.FilterMode = FilterMode.Point;
        }
        var camera = PointCloudCamera.Of(TargetCamera!);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.NearClipPlaneProperty, camera.Near);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.FarClipPlaneProperty, camera.Far);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.VerticalFovProperty, camera.VerticalFov);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.AspectProperty, camera.Aspect);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.OrthographicProjectionProperty, camera.Orthographic);
        MatDravPCStream.SetFloat(DravPCStreamDecoder.OrthographicSizeProperty, camera.OrthographicSize);
        Graphics.Blit(source, rt_fx, MatDravPCStream);
        ReadBack();
    }

    private void ReadBack()
    {
        if (!FastMode)
        {
            EnableAsyncGPUReadback = false;
        }
        if (supportsAsyncGPUReadback && EnableAsyncGPUReadback)
        {
            var request = Graphics.RequestAsyncReadback(rt_fx!, TextureFormat.RGB24);
            StartSequence(Encode(request));
            return;
        }
        Graphics.ReadPixels(rt_fx!, CapturedTexture!);
        CapturedTexture!.Apply();
        StartSequence(Encode(null));
    }

    /// <summary>Encodes the read-back picture (here, or on a worker), puts the camera floats in front and sends it.</summary>
    private IEnumerator<Wait> Encode(AsyncGPUReadbackRequest? readback)
    {
        byte[]? rows = null;
        if (readback is not null)
        {
            while (!readback.Done)
            {
                yield return Wait.Frame;
            }
            if (readback.HasError)
            {
                EncodingTexture = false;
                yield break;
            }
            rows = readback.GetData().ToArray();
        }
        // Run on within this run: the encoding starts in the very step that finds the readback done.
        var encode = EncodeAndSend(ChunkLayout.PointCloud, rows, rows is null ? CapturedTexture : null, streamWidth, streamHeight);
        while (encode.MoveNext())
        {
            yield return encode.Current;
        }
    }

    /// <summary>The six camera floats go in front of the JPEG.</summary>
    private protected override int PayloadLength(byte[] jpeg) => PointCloudCamera.Bytes + jpeg.Length;

    /// <summary>The camera's floats as they are when the JPEG is ready, read from <see cref="TargetCamera"/>.</summary>
    private protected override byte[] PayloadOf(byte[] jpeg) => BuildPayload(PointCloudCamera.Of(TargetCamera!), jpeg);

    /// <summary>The payload: the camera's six floats as they are now, then the JPEG.</summary>
    public static byte[] BuildPayload(in PointCloudCamera camera, ReadOnlySpan<byte> jpeg)
    {
        var payload = new byte[PointCloudCamera.Bytes + jpeg.Length];
        camera.Write(payload);
        jpeg.CopyTo(payload.AsSpan(PointCloudCamera.Bytes));
        return payload;
    }
}
