namespace FireDrill.Engine.Rendering.Backends;

/// <summary>
/// What draws: the null backend (headless, CPU memory only) or a GPU backend behind a window. The
/// engine's <see cref="Graphics"/> decides what is drawn when; a backend only carries it out. All
/// calls come from the main thread.
/// </summary>
internal interface IGraphicsBackend : IDisposable
{
    bool IsHeadless { get; }

    bool SupportsAsyncReadback { get; }

    bool SupportsScreenCapture { get; }

    /// <summary>Whether <see cref="RenderDepthNormals"/> draws anything.</summary>
    bool SupportsDepthNormals { get; }

    /// <summary>The renderer draws on the CPU.</summary>
    bool IsSoftwareRenderer { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Start of a frame's rendering: resources released since the last frame are freed here.</summary>
    void BeginFrame();

    /// <summary>Draws the scene's renderers as seen by <paramref name="view"/> into the target (null: the window), or one face of a cube target.</summary>
    void RenderScene(Graphics scene, in CameraView view, RenderTexture? target, CubemapFace? face);

    /// <summary>Draws the opaque renderers' view-space depth and normals as seen by <paramref name="view"/> into <paramref name="target"/> (layout: <see cref="DepthTextureMode.DepthNormals"/>).</summary>
    void RenderDepthNormals(Graphics scene, in CameraView view, RenderTexture target);

    /// <summary>Draws <paramref name="source"/> over the whole destination (null: the window) through the material's shader (none: a copy).</summary>
    void Blit(Graphics scene, Texture source, RenderTexture? destination, Material? material);

    /// <summary>Reads an area of a render texture (null: the window) as rows bottom first, tightly packed, in <paramref name="format"/>.</summary>
    void ReadPixels(RenderTexture? source, RectInt area, Span<byte> destination, TextureFormat format);

    /// <summary>Copies what the window shows so far, scaled, into <paramref name="destination"/>; only called where <see cref="SupportsScreenCapture"/>.</summary>
    void CopyScreen(Graphics scene, RenderTexture destination);

    /// <summary>Starts an asynchronous readback; only called when <see cref="SupportsAsyncReadback"/>.</summary>
    void RequestAsyncReadback(AsyncGPUReadbackRequest request, RenderTexture source);

    /// <summary>Polls outstanding asynchronous readbacks; once per frame.</summary>
    void PollAsyncReadbacks();

    /// <summary>Draws the screen overlays over the window, in the order given.</summary>
    void DrawOverlays(List<ScreenOverlay> overlays);
}
