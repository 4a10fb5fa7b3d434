using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The GPU renderer: OpenGL 3.3 through the system's libGL, drawing with the context that the
/// window host made current on this thread (which must stay the main thread). It carries out what
/// <see cref="Graphics"/> asks through one piece per render feature: a camera's picture
/// (<see cref="GlScenePass"/>, with <see cref="GlCulling"/>, <see cref="GlLights"/>, <see cref="GlFog"/>
/// and <see cref="GlParticles"/>), its depth and normals (<see cref="GlDepthNormalsPass"/>), the GPU
/// copies of textures and meshes (<see cref="GlUploads"/>), the programs and their uniforms
/// (<see cref="GlPrograms"/>), where a draw goes (<see cref="GlRenderTargets"/>), readback
/// (<see cref="GlReadback"/>) and the overlays (<see cref="GlOverlays"/>); blits and screen copies are
/// its own. Textures upload their CPU pixels when their version changes; render textures are
/// framebuffers; readback is glReadPixels, rows bottom first as GL stores them.
/// <para>
/// Why our own renderer and not Raylib's drawing: Raylib's meshes hold 16-bit indices (65,536
/// vertices at most) and its mesh drawing knows only triangles, while the engine's meshes have
/// 32-bit indices and point topology (a point cloud is one mesh of points). Raylib still makes the
/// window and the context and reads input; everything drawn goes through here.
/// </para>
/// </summary>
internal sealed class GlGraphicsBackend : IGraphicsBackend
{
    private readonly Func<(int Width, int Height)> _screenSize;
    private readonly GlResources _resources = new();
    private readonly GlPrograms _programs;
    private readonly GlUploads _uploads;
    private readonly GlParticles _particles;
    private readonly GlRenderTargets _targets;
    private readonly GlScenePass _scenePass;
    private readonly GlDepthNormalsPass _depthNormals;
    private readonly GlReadback _readback;
    private readonly GlOverlays _overlays;

    /// <param name="screenSize">The window's drawing area in pixels, asked whenever the window is drawn into.</param>
    public unsafe GlGraphicsBackend(Func<(int Width, int Height)> screenSize)
    {
        _screenSize = screenSize;
        _programs = new GlPrograms();
        _uploads = new GlUploads(_resources);
        _particles = new GlParticles(_resources, _uploads, _programs);
        _targets = new GlRenderTargets(_uploads, () => (ScreenWidth, ScreenHeight));
        _scenePass = new GlScenePass(_targets, _uploads, _programs, _particles);
        _depthNormals = new GlDepthNormalsPass(_targets, _uploads, _programs);
        _readback = new GlReadback(_uploads);
        _overlays = new GlOverlays(_targets, _uploads, _programs);
        Interop.Gl.Enable(Interop.Gl.PROGRAM_POINT_SIZE);
        var renderer = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)Interop.Gl.GetString(Interop.Gl.RENDERER)) ?? "";
        IsSoftwareRenderer = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    public bool IsHeadless => false;

    public bool SupportsAsyncReadback => false;

    public bool SupportsScreenCapture => true;

    public bool SupportsDepthNormals => true;

    public bool IsSoftwareRenderer { get; }

    public int ScreenWidth => Math.Max(1, _screenSize().Width);

    public int ScreenHeight => Math.Max(1, _screenSize().Height);

    public void BeginFrame() => _resources.Collect();

    public void RenderScene(Graphics scene, in CameraView view, RenderTexture? target, CubemapFace? face) =>
        _scenePass.Render(scene, view, target, face);

    public void RenderDepthNormals(Graphics scene, in CameraView view, RenderTexture target) =>
        _depthNormals.Render(scene, view, target);

    public void Blit(Graphics scene, Texture source, RenderTexture? destination, Material? material)
    {
        if (destination is not null && ReferenceEquals(source, destination))
        {
            // Reading and writing one texture in one draw is undefined on the GPU: go through a copy.
            var copy = scene.GetTemporary(new RenderTextureDescriptor(destination.Width, destination.Height, destination.Format, 0));
            try
            {
                Blit(scene, source, copy, null);
                Blit(scene, copy, destination, material);
            }
            finally
            {
                scene.ReleaseTemporary(copy);
            }
            return;
        }
        _targets.Bind(destination, 0);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        var program = _programs.For(material?.ShaderObject ?? Shader.Find(Shader.BlitCopyName)!);
        var mvp = Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(-1, -1, 0);
        GlPrograms.Use(program);
        GlPrograms.SetCommon(program, mvp, Matrix4x4.Identity, material?.Color ?? Color.White, Vector4.UnitX + Vector4.UnitY);
        GlPrograms.SetFloats(program, material, scene);
        GlPrograms.SetScreenParams(program, _targets.Viewport);
        _uploads.BindDepthNormals(program, scene);
        _uploads.BindTexture(source);
        if (source is RenderTexture { Dimension: TextureDimension.Cube } cube)
        {
            _uploads.BindCubeFaces(program, cube);
        }
        _uploads.Quad.Draw();
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<byte> destination, TextureFormat format) =>
        _readback.Read(source, area, destination, format);

    public void CopyScreen(Graphics scene, RenderTexture destination)
    {
        var (w, h) = (ScreenWidth, ScreenHeight);
        if (destination.Width != w || destination.Height != h)
        {
            // A multisampled window resolves only into a buffer of its own size: resolve, then scale.
            var resolved = scene.GetTemporary(new RenderTextureDescriptor(w, h, RenderTextureFormat.ARGB32, 0));
            try
            {
                CopyScreen(scene, resolved);
                Blit(scene, resolved, destination, null);
            }
            finally
            {
                scene.ReleaseTemporary(resolved);
            }
            return;
        }
        Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, 0);
        Interop.Gl.ReadBuffer(Interop.Gl.BACK);
        Interop.Gl.BindFramebuffer(Interop.Gl.DRAW_FRAMEBUFFER, _uploads.TargetOf(destination).Framebuffers[0]);
        Interop.Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Interop.Gl.COLOR_BUFFER_BIT, Interop.Gl.NEAREST);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
    }

    public void RequestAsyncReadback(AsyncGPUReadbackRequest request, RenderTexture source) => request.Complete(null);

    public void PollAsyncReadbacks()
    {
    }

    public void DrawOverlays(List<ScreenOverlay> overlays) => _overlays.Draw(overlays);

    /// <summary>Draws a texture over a rectangle of the whole window, in pixels from its bottom-left corner (the host's help line).</summary>
    public void DrawScreenTexture(Texture texture, Vector2 position, Vector2 size, Color tint, (int Width, int Height) window) =>
        _overlays.DrawScreenTexture(texture, position, size, tint, window);

    public void Dispose()
    {
        _programs.Dispose();
        _targets.Dispose();
        _uploads.Dispose();
        _particles.Dispose();
        _resources.Dispose();
    }
}
