using System.Numerics;

namespace Brisa.Media.View;

/// <summary>
/// The view encoder's capture and the lifetime of its render targets: it renders the render camera
/// (or its panorama), or takes the copy of the picture that camera drew into the window this frame
/// (see <see cref="Prepare"/>), copies the main camera's image or the screen into the capture texture at the
/// wanted size, darkens it for colour reduction and reads it back, now into the encoder's
/// <see cref="GameViewEncoder.CapturedTexture"/> or asynchronously where the device can. It makes
/// each texture when the size or mode asks for it and releases it again, detached from the cameras
/// that render into it. The settings are the encoder's; main thread only.
/// </summary>
internal sealed class GameViewCapture(GameViewEncoder encoder)
{
    /// <summary>Degrees to the radians the panorama shader turns by (as the shader's asset expects it, 0.01745).</summary>
    private const float DegreesToForward = 0.01745f;

    private RenderTextureDescriptor sourceDescriptor;
    private RenderTexture? rt;
    private RenderTexture? rt_cube;
    private RenderTexture? rt_reserved;
    private bool reservedExistingRenderTexture;
    private Texture2D? Screenshot;
    private Camera? _copyFrom;
    private bool _readFromCamera;

    /// <summary>Whether the device reads textures back asynchronously; known from <see cref="Start"/> on.</summary>
    public bool SupportsAsyncGPUReadback { get; private set; }

    /// <summary>The source of the headset holds both eyes side by side (MainCam halves its width).</summary>
    public bool SourceHoldsBothEyes { get; private set; }

    /// <summary>Where the pixels of the capture in progress are.</summary>
    public GameViewPixels Pixels { get; set; }

    /// <summary>The asynchronous readback of the capture in progress, when <see cref="Pixels"/> says so.</summary>
    public AsyncGPUReadbackRequest? Readback { get; set; }

    /// <summary>Size of the last captured image.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The capture texture, which the preview shows with asynchronous readback.</summary>
    public RenderTexture? Target => rt;

    private Graphics Graphics => encoder.World.Graphics;

    private float Brightness => encoder.ColorReductionLevel > 0 ? 1f / (1 << Math.Min(encoder.ColorReductionLevel, 30)) : 1f;

    private bool ColorReduction => encoder.ColorReductionLevel > 0;

    /// <summary>Learns what the device can and takes over a render texture the render camera already had.</summary>
    public void Start()
    {
        try
        {
            SupportsAsyncGPUReadback = Graphics.SupportsAsyncGPUReadback;
        }
        catch (Exception)
        {
            SupportsAsyncGPUReadback = false;
        }
        var headset = encoder.World.Headset;
        sourceDescriptor = headset.IsXREnabled
            ? new RenderTextureDescriptor(headset.EyeTexture.Width, headset.EyeTexture.Height, RenderTextureFormat.ARGB32, 16)
            : new RenderTextureDescriptor(Graphics.ScreenWidth, Graphics.ScreenHeight, RenderTextureFormat.ARGB32, 16);
        SourceHoldsBothEyes = headset.IsXREnabled && headset.EyeTexture.BothEyesSideBySide;
        if (encoder.RenderCam?.TargetTexture is { } own)
        {
            rt_reserved = own;
            reservedExistingRenderTexture = true;
        }
    }

    /// <summary>
    /// Captures in <paramref name="mode"/> at <paramref name="size"/> (MainCam: from
    /// <paramref name="cameraImage"/>) and reads the image back; false when nothing was captured.
    /// </summary>
    public bool Capture(GameViewCaptureMode mode, Vector2 size, RenderTexture? cameraImage)
    {
        switch (mode)
        {
            case GameViewCaptureMode.RenderCam:
                return CaptureRenderCam(size);
            case GameViewCaptureMode.MainCam when cameraImage is not null:
                CheckResolution(size);
                Graphics.Blit(cameraImage, rt, ColorReduction ? WithBrightness(encoder.MatColorAdjustment) : null);
                ReadBack();
                return true;
            case GameViewCaptureMode.FullScreen:
                return CaptureScreen(size);
            default:
                return false;
        }
    }

    /// <summary>
    /// A capture at <paramref name="size"/> is due at the end of this frame: when the render camera
    /// renders to the screen this frame anyway, at the capture's aspect, it is asked for a copy of
    /// that picture, which the capture then takes instead of rendering the scene a second time. Where
    /// the capture would read it back at once and change nothing first, the camera reads the picture
    /// straight into <see cref="GameViewEncoder.CapturedTexture"/> instead, saving the copy on the GPU.
    /// </summary>
    public void Prepare(Vector2 size)
    {
        _copyFrom?.EndImageCopy();
        _copyFrom = null;
        if (encoder.CaptureMode != GameViewCaptureMode.RenderCam || encoder.PanoramaMode || reservedExistingRenderTexture
            || encoder.RenderCam is not { IsActiveAndEnabled: true, TargetTexture: null } cam
            || !Graphics.SupportsScreenCapture)
        {
            return;
        }
        var screenAspect = (float)Graphics.ScreenWidth / Graphics.ScreenHeight;
        if (MathF.Abs((size.X / size.Y) - screenAspect) > screenAspect / 100)
        {
            return;
        }
        CheckResolution(size);
        _readFromCamera = !ColorReduction && ReadsBackNow();
        if (_readFromCamera)
        {
            cam.ReadNextImageInto(encoder.CapturedTexture!);
        }
        else
        {
            cam.CopyNextImageTo(rt!);
        }
        _copyFrom = cam;
    }

    /// <summary>The capture mode changed: the capture textures are made anew for it.</summary>
    public void ModeChanged()
    {
        Release(ref rt);
        encoder.CapturedTexture?.Dispose();
        encoder.CapturedTexture = null;
    }

    /// <summary>Destroys every texture the capture made.</summary>
    public void ReleaseAll()
    {
        _copyFrom?.EndImageCopy();
        _copyFrom = null;
        Release(ref rt);
        Release(ref rt_cube);
        encoder.CapturedTexture?.Dispose();
        encoder.CapturedTexture = null;
        Screenshot?.Dispose();
        Screenshot = null;
    }

    private bool CaptureRenderCam(Vector2 size)
    {
        CheckResolution(size);
        if (encoder.RenderCam is not { } cam)
        {
            return false;
        }
        if (encoder.PanoramaMode && rt_cube is not null)
        {
            cam.RenderToCubemap(rt_cube);
            Graphics.SetGlobalFloat(DravCubemapToEquirect.ForwardProperty, Rotations.ToEuler(cam.Transform.Rotation).Y * DegreesToForward);
            Graphics.Blit(rt_cube, rt, WithBrightness(encoder.MatPano));
        }
        else if (TakeCopy(cam))
        {
            if (_readFromCamera)
            {
                (Width, Height) = (rt!.Width, rt.Height);
                Pixels = GameViewPixels.Captured;
                return true;
            }
            if (ColorReduction)
            {
                Graphics.Blit(rt!, rt, WithBrightness(encoder.MatColorAdjustment));
            }
        }
        else if (reservedExistingRenderTexture && rt_reserved is not null)
        {
            cam.TargetTexture = rt_reserved;
            Graphics.Blit(rt_reserved, rt, ColorReduction ? WithBrightness(encoder.MatColorAdjustment) : null);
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
                Graphics.Blit(rt!, rt, WithBrightness(encoder.MatColorAdjustment));
            }
        }
        ReadBack();
        return true;
    }

    /// <summary>Whether <paramref name="cam"/>'s picture of this frame is already in <c>rt</c>, or read into the captured texture (see <see cref="Prepare"/>).</summary>
    private bool TakeCopy(Camera cam)
    {
        if (!ReferenceEquals(_copyFrom, cam))
        {
            return false;
        }
        _copyFrom = null;
        return _readFromCamera
            ? cam.EndImageRead() is { } read && ReferenceEquals(read, encoder.CapturedTexture)
            : cam.EndImageCopy() is { } copied && ReferenceEquals(copied, rt);
    }

    private bool CaptureScreen(Vector2 size)
    {
        CheckResolution(size);
        if (encoder.Resize != GameViewResize.Full)
        {
            Screenshot?.Dispose();
            Screenshot = Graphics.CaptureScreenshotAsTexture();
            if (Screenshot is null)
            {
                return false;
            }
            Graphics.Blit(Screenshot, rt, ColorReduction ? WithBrightness(encoder.MatColorAdjustment) : null);
            ReadBack();
            return true;
        }
        encoder.CapturedTexture?.Dispose();
        encoder.CapturedTexture = Graphics.CaptureScreenshotAsTexture();
        if (encoder.CapturedTexture is not { } screen)
        {
            return false;
        }
        if (!ColorReduction)
        {
            (Width, Height) = (screen.Width, screen.Height);
            Pixels = GameViewPixels.Captured;
            return true;
        }
        Graphics.Blit(screen, rt, WithBrightness(encoder.MatColorAdjustment));
        ReadBack();
        return true;
    }

    private Material WithBrightness(Material material)
    {
        material.SetFloat(Shader.BrightnessProperty, Brightness);
        return material;
    }

    /// <summary>Makes the capture textures match the wanted size, recreating only what changed.</summary>
    private void CheckResolution(Vector2 size)
    {
        size = Vector2.Max(size, Vector2.One);
        // The engine renders in gamma space: captures are sRGB, and there is no linear mode to follow.
        const bool linear = false;
        var (width, height) = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        sourceDescriptor = sourceDescriptor with { Width = width, Height = height, SRGB = !linear };

        if (encoder.PanoramaMode && encoder.CaptureMode == GameViewCaptureMode.RenderCam)
        {
            var cubeSize = (int)encoder.CubemapResolution;
            if (rt_cube is null || rt_cube.Width != cubeSize || rt_cube.Height != cubeSize || rt_cube.SRGB == linear)
            {
                Release(ref rt_cube);
                rt_cube = new RenderTexture(new RenderTextureDescriptor(cubeSize, cubeSize, RenderTextureFormat.ARGB32, 0)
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

        if (encoder.CapturedTexture is null || encoder.CapturedTexture.Width != width || encoder.CapturedTexture.Height != height)
        {
            encoder.CapturedTexture?.Dispose();
            encoder.CapturedTexture = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false, linear) { Name = "CapturedTexture" };
        }
    }

    /// <summary>Detaches a capture texture from the cameras that render into it, then destroys it.</summary>
    private void Release(ref RenderTexture? texture)
    {
        if (texture is null)
        {
            return;
        }
        if (encoder.MainCam is { } main && ReferenceEquals(main.TargetTexture, texture))
        {
            main.TargetTexture = null;
        }
        if (encoder.RenderCam is { } render && ReferenceEquals(render.TargetTexture, texture))
        {
            render.TargetTexture = null;
        }
        texture.Dispose();
        texture = null;
    }

    /// <summary>Whether a capture is read back now rather than asynchronously; without FastMode, asynchronous readback is switched off.</summary>
    private bool ReadsBackNow()
    {
        if (!encoder.FastMode)
        {
            encoder.EnableAsyncGPUReadback = false;
        }
        return !(SupportsAsyncGPUReadback && encoder.EnableAsyncGPUReadback);
    }

    /// <summary>Reads the capture texture back: now into the encoder's captured texture, or asynchronously where the device can.</summary>
    private void ReadBack()
    {
        (Width, Height) = (rt!.Width, rt.Height);
        if (!ReadsBackNow())
        {
            Readback = Graphics.RequestAsyncReadback(rt, TextureFormat.RGB24);
            Pixels = GameViewPixels.Requested;
            return;
        }
        Graphics.ReadPixels(rt, encoder.CapturedTexture!);
        encoder.CapturedTexture!.Apply();
        Pixels = GameViewPixels.Captured;
    }
}
