namespace FireDrill.Engine.Rendering.Backends;

/// <summary>
/// The headless renderer: draws no geometry and touches no GPU. Render textures live in memory,
/// so a camera render clears its target to the background colour, blits copy (and apply the colour
/// adjustment, or a registered shader's CPU program) on the CPU and readback returns those pixels. There is no window to capture
/// and no depth-and-normals texture (nothing is drawn to have a depth).
/// </summary>
internal sealed class NullGraphicsBackend : IGraphicsBackend
{
    private readonly HashSet<string> _warnedShaders = [];
    private int _width = 1280;
    private int _height = 720;

    public bool IsHeadless => true;

    public bool SupportsAsyncReadback => false;

    public bool SupportsScreenCapture => false;

    public bool SupportsDepthNormals => false;

    public bool IsSoftwareRenderer => false;

    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (_width, _height) = (width, height);
    }

    public void BeginFrame()
    {
    }

    public void RenderScene(Graphics scene, in CameraView view, RenderTexture? target, CubemapFace? face)
    {
        if (target is null || view.ClearFlags != CameraClearFlags.SolidColor)
        {
            return;
        }
        var surface = CpuSurface.Of(target);
        surface.Clear(face is { } f ? (int)f : 0, view.Background);
    }

    public void RenderDepthNormals(Graphics scene, in CameraView view, RenderTexture target)
    {
    }

    public void Blit(Graphics scene, Texture source, RenderTexture? destination, Material? material)
    {
        if (destination is null)
        {
            return;
        }
        if (material?.ShaderObject.CpuProgram is { } program)
        {
            CpuSurface.Of(destination).DrawWith(program, source, material, scene.GlobalFloats);
            return;
        }
        var op = OperationOf(scene, material);
        CpuSurface.Of(destination).DrawFrom(source, op.Kind, op.Tint, op.Brightness);
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<byte> destination, TextureFormat format)
    {
        if (source is null)
        {
            throw new InvalidOperationException("there is no window to read in a headless run");
        }
        CpuSurface.Of(source).Read(0, area, destination, format);
    }

    public void CopyScreen(Graphics scene, RenderTexture destination) =>
        throw new InvalidOperationException("there is no window to copy in a headless run");

    public void RequestAsyncReadback(AsyncGPUReadbackRequest request, RenderTexture source) => request.Complete(null);

    public void PollAsyncReadbacks()
    {
    }

    public void DrawOverlays(List<ScreenOverlay> overlays)
    {
    }

    public void Dispose()
    {
    }

    private (CpuSurface.Operation Kind, Color Tint, float Brightness) OperationOf(Graphics scene, Material? material)
    {
        if (material is null)
        {
            return (CpuSurface.Operation.Copy, Color.White, 1);
        }
        var shader = material.ShaderObject;
        switch (shader.Kind)
        {
            case ShaderKind.ColorAdjustment:
                var brightness = material.HasFloat(Shader.BrightnessProperty)
                    ? material.GetFloat(Shader.BrightnessProperty)
                    : scene.GlobalFloats.GetValueOrDefault(Shader.BrightnessProperty, 1f);
                return (CpuSurface.Operation.Tint, material.Color, brightness);
            case ShaderKind.Lit or ShaderKind.Unlit:
                return (CpuSurface.Operation.Tint, material.Color, 1);
            default:
                if (_warnedShaders.Add(shader.Name))
                {
                    System.Diagnostics.Debug.WriteLine($"headless blit through '{shader.Name}' copies the image unchanged");
                }
                return (CpuSurface.Operation.Copy, Color.White, 1);
        }
    }
}
