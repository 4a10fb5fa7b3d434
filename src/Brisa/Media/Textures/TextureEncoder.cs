using System.Globalization;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Network.Dispatch;

namespace Brisa.Media.Textures;

/// <summary>
/// Streams a picture source instead of a camera view: a texture, a render texture, a live camera
/// image, or raw pixel rows handed in by other code. The offering operations only keep the newest
/// pixels (a copy); at <see cref="StreamFPS"/> against real time a capture tick offers the
/// configured source and encodes what waits as JPEG (on a <see cref="Loom"/> worker with
/// <see cref="FastMode"/> and <see cref="AsyncMode"/>), GZips it in <see cref="GZipMode"/>, and
/// raises <see cref="OnDataByteReadyEvent"/> once per media chunk. It never reduces colours: byte 17
/// of its chunks is 0. At most one encoding is in progress at a time.
/// </summary>
public sealed class TextureEncoder : JpegStreamEncoder
{
    /// <summary>Seconds of real time after the start within which enabling leaves capture to the start itself.</summary>
    public const double RestartGraceSeconds = 3;

    public DravTextureType TextureType = DravTextureType.Texture2D;

    /// <summary>The source in Texture2D mode; in the other modes the CPU copy of the read-back pixels.</summary>
    public Texture2D? StreamTexture;

    public RenderTexture? StreamRenderTexture;

    public WebCamTexture? StreamWebCamTexture;

    /// <summary>The camera image scaled by <see cref="ResolutionScalar"/>, made by the component.</summary>
    public RenderTexture? StreamWebCamRenderTexture;

    public float ResolutionScalar = 0.5f;

    private byte[] RawTextureData = [];
    private int streamWidth = 8;
    private int streamHeight = 8;
    private bool NeedUpdateTexture;
    private bool supportsAsyncGPUReadback;
    private float interval;
    private double next;
    private bool stop;
    private SequenceRun? _sender;

    // StreamTexture is the CPU copy this component made (render texture and camera modes), not a source it was given.
    private bool _madeStreamTexture;

    public bool SupportsAsyncGPUReadback => supportsAsyncGPUReadback;

    private Graphics Graphics => World.Graphics;

    public int StreamWidth => streamWidth;

    public int StreamHeight => streamHeight;

    /// <summary>The source of the current <see cref="TextureType"/>.</summary>
    public Texture? GetStreamTexture => TextureType switch
    {
        DravTextureType.WebcamTexture => StreamWebCamTexture,
        DravTextureType.RenderTexture => StreamRenderTexture,
        _ => StreamTexture,
    };

    /// <summary>As <see cref="GetStreamTexture"/>, but the scaled copy in WebcamTexture mode.</summary>
    public Texture? GetPreviewTexture => TextureType == DravTextureType.WebcamTexture ? StreamWebCamRenderTexture : GetStreamTexture;

    public WebCamTexture? SetStreamWebCamTexture
    {
        set => StreamWebCamTexture = value;
    }

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        supportsAsyncGPUReadback = Graphics.SupportsAsyncGPUReadback;
        StartSender();
    }

    protected override void OnEnable()
    {
        if (Clock.RealTime < RestartGraceSeconds)
        {
            return;
        }
        StartSender();
        NeedUpdateTexture = false;
        EncodingTexture = false;
    }

    protected override void OnDisable() => StopAll();

    /// <summary>Stops, and frees the copies the component made: the CPU copy in <see cref="StreamTexture"/> and the scaled camera image.</summary>
    protected override void OnDestroy()
    {
        StopAll();
        if (_madeStreamTexture)
        {
            StreamTexture?.Dispose();
            StreamTexture = null;
            _madeStreamTexture = false;
        }
        StreamWebCamRenderTexture?.Dispose();
        StreamWebCamRenderTexture = null;
    }

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>
    /// Offers raw rows, bottom row first, 3 (RGB) or 4 (RGBA) bytes per pixel. They are copied. Rows
    /// that are not exactly 3 or 4 bytes for each of width × height pixels (both above 0) are refused,
    /// with the sizes in the message: a buffer a byte short of RGBA would otherwise be sent as RGB rows
    /// of another picture, and a negative size would fail only in the JPEG encoder.
    /// </summary>
    public void Action_StreamTexture(byte[] rawTextureData, int width, int height)
    {
        var pixels = width > 0 && height > 0 ? (long)width * height : 0;
        var whole = pixels > 0 && rawTextureData.Length % pixels == 0;
        var stride = pixels <= 0 ? 0 : rawTextureData.Length / (double)pixels;
        if (!whole || stride is not (3 or 4))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"unsupported stride count: {stride:0.###}, only RGB24(stride: 3) and RGBA32(stride: 4) are supported ({rawTextureData.Length} bytes for {width} × {height} pixels)"));
            return;
        }
        if (RawTextureData.Length != rawTextureData.Length)
        {
            RawTextureData = new byte[rawTextureData.Length];
        }
        rawTextureData.CopyTo(RawTextureData, 0);
        (streamWidth, streamHeight) = (width, height);
        NeedUpdateTexture = true;
    }

    /// <summary>Offers the pixels of an RGB24 or RGBA32 texture.</summary>
    public void Action_StreamTexture(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }
        if (texture.Format is not (TextureFormat.RGB24 or TextureFormat.RGBA32))
        {
            Log.Warning($"unsupported formmat: {texture.Format}, only RGB24 and RGBA32 are supported");
            return;
        }
        OfferRows(texture.PixelData, texture.Width, texture.Height);
    }

    /// <summary>Scales a live camera image by <see cref="ResolutionScalar"/> into <see cref="StreamWebCamRenderTexture"/> and offers that.</summary>
    public void Action_StreamWebcamTexture(WebCamTexture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }
        var width = Math.Max(1, (int)MathF.Round(ResolutionScalar * texture.Width));
        var height = Math.Max(1, (int)MathF.Round(ResolutionScalar * texture.Height));
        (streamWidth, streamHeight) = (width, height);
        if (StreamWebCamRenderTexture is null || StreamWebCamRenderTexture.IsDestroyed
            || StreamWebCamRenderTexture.Width != width || StreamWebCamRenderTexture.Height != height)
        {
            StreamWebCamRenderTexture?.Dispose();
            StreamWebCamRenderTexture = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32) { Name = "Camera stream" };
        }
        Graphics.Blit(texture, StreamWebCamRenderTexture);
        Action_StreamRenderTexture(StreamWebCamRenderTexture);
    }

    /// <summary>Reads a render texture's pixels back (asynchronously where it can) and offers them.</summary>
    public void Action_StreamRenderTexture(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }
        (streamWidth, streamHeight) = (texture.Width, texture.Height);
        if (!FastMode)
        {
            EnableAsyncGPUReadback = false;
        }
        if (supportsAsyncGPUReadback && EnableAsyncGPUReadback)
        {
            StartSequence(Readback(texture));
            return;
        }
        if (StreamTexture is null || StreamTexture.IsDestroyed || StreamTexture.Format != TextureFormat.RGB24
            || StreamTexture.Width != texture.Width || StreamTexture.Height != texture.Height)
        {
            StreamTexture?.Dispose();
            StreamTexture = new Texture2D(texture.Width, texture.Height, TextureFormat.RGB24) { Name = "Texture stream" };
            _madeStreamTexture = true;
        }
        Graphics.ReadPixels(texture, StreamTexture);
        StreamTexture.Apply();
        Action_StreamTexture(StreamTexture);
    }

    private void OfferRows(ReadOnlySpan<byte> rows, int width, int height)
    {
        if (RawTextureData.Length != rows.Length)
        {
            RawTextureData = new byte[rows.Length];
        }
        rows.CopyTo(RawTextureData);
        (streamWidth, streamHeight) = (width, height);
        NeedUpdateTexture = true;
    }

    private IEnumerator<Wait> Readback(RenderTexture texture)
    {
        yield return Wait.EndOfFrame;
        if (texture.IsDestroyed)
        {
            yield break;
        }
        var request = Graphics.RequestAsyncReadback(texture, TextureFormat.RGB24);
        while (!request.Done)
        {
            yield return Wait.Frame;
        }
        if (request.HasError)
        {
            yield break;
        }
        OfferRows(request.GetData(), request.Width, request.Height);
    }

    /// <summary>Starts the sender unless it runs, so a start that follows an enabling does not double it.</summary>
    private void StartSender()
    {
        stop = false;
        if (_sender is not { IsRunning: true })
        {
            _sender = StartSequence(Sender());
        }
    }

    private void StopAll()
    {
        stop = true;
        StopAllSequences();
        EncodingTexture = false;
    }

    private IEnumerator<Wait> Sender()
    {
        while (!stop)
        {
            if (Clock.RealTime > next)
            {
                if (StreamFPS > 0)
                {
                    interval = 1f / StreamFPS;
                    next = Clock.RealTime + interval;
                    CaptureTick();
                }
                yield return Wait.Frame;
            }
            yield return Wait.Frame;
        }
    }

    private void CaptureTick()
    {
        switch (TextureType)
        {
            case DravTextureType.WebcamTexture when StreamWebCamTexture is not null:
                Action_StreamWebcamTexture(StreamWebCamTexture);
                break;
            case DravTextureType.RenderTexture when StreamRenderTexture is not null:
                Action_StreamRenderTexture(StreamRenderTexture);
                break;
            case DravTextureType.Texture2D when StreamTexture is not null:
                Action_StreamTexture(StreamTexture);
                break;
        }
        if (NeedUpdateTexture && !EncodingTexture)
        {
            EncodingTexture = true;
            NeedUpdateTexture = false;
            StartSequence(EncodeAndSend(ChunkLayout.Media, RawTextureData, null, streamWidth, streamHeight));
        }
    }
}
