using System.Numerics;
using System.Runtime.CompilerServices;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The GPU renderer: OpenGL 3.3 through the system's libGL, drawing with the context that the
/// window host made current on this thread (which must stay the main thread). Opaque objects
/// first with depth, nearest first (what they hide then fails the depth test before it is shaded,
/// which a software GL pays for pixel by pixel), then translucent ones and particles back to front, blended, without depth
/// writes. Textures upload their CPU pixels when their version changes; render textures are
/// framebuffers; readback is glReadPixels, rows bottom first as GL stores them.
/// <para>
/// Why our own renderer and not Raylib's drawing: Raylib's meshes hold 16-bit indices (65,536
/// vertices at most) and its mesh drawing knows only triangles, while the engine's meshes have
/// 32-bit indices and point topology (a point cloud is one mesh of points). Raylib still makes the
/// window and the context and reads input; everything drawn goes through here.
/// </para>
/// </summary>
internal sealed unsafe class GlGraphicsBackend : IGraphicsBackend
{
    private const float DefaultPointSize = 2f;

    private static readonly string[] s_cubeFaceUniforms = ["_CubeFace0", "_CubeFace1", "_CubeFace2", "_CubeFace3", "_CubeFace4", "_CubeFace5"];

    private readonly Func<(int Width, int Height)> _screenSize;
    private readonly GlResources _resources = new();
    private readonly Dictionary<ShaderKind, GlProgram> _programs = [];
    private readonly Dictionary<Shader, GlProgram?> _custom = [];
    private readonly ConditionalWeakTable<Mesh, GlMesh> _meshes = [];
    private readonly GlMesh[] _primitives = new GlMesh[Enum.GetValues<PrimitiveType>().Length];
    private readonly GlMesh _quad;
    private readonly GlMesh _particleMesh;
    private readonly GlTexture _white;
    private readonly List<(float Distance, Renderer? Renderer, ParticleSystem? Particles, Matrix4x4 Model)> _translucent = [];
    private readonly List<(float Distance, Mesh Mesh, Material Material, Matrix4x4 Model)> _opaque = [];
    private static readonly LightType[] s_lightPasses = [LightType.Directional, LightType.Point];

    private readonly Vector4[] _lightVectors = new Vector4[Light.MaxLights];

    // What an RGB read takes from the driver before packing, kept for the next one (a capture each frame).
    private byte[] _fourByteRows = [];
    private readonly Vector4[] _lightColors = new Vector4[Light.MaxLights];
    private readonly Vector4[] _fogMin = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _fogMax = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _fogColor = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogMin = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogMax = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogColor = new Vector4[FogVolume.MaxVolumes];
    private int _fogCount;
    private readonly List<string> _warned = [];

    // A particle's outline, in halves of its size: an octagon around the part of its soft disc that
    // shows (out to 0.9 of the radius, where the disc's alpha is down to 1 %). The square around the
    // disc would shade half as many pixels again, to almost no effect, and a smoky room's particles
    // are a third of what it costs to draw.
    private static readonly (float X, float Y)[] s_particleOutline = ParticleOutline(0.9f);

    private float[] _particleVertices = [];
    private int[] _particleIndices = [];
    private int _lightCount;
    private Vector3 _viewPosition;
    private Color _ambient;
    private GlProgram? _current;

    // The lit program with the smoke's fog, used only for the draws a fog volume can reach: the
    // plain one costs a software renderer nothing for the fog in the rooms without smoke.
    private readonly GlProgram _litFog;
    private GlProgram? _depthNormals;
    private (int Width, int Height) _viewport = (1, 1);
    private GlMultisampleTarget? _windowMultisample;
    private bool _windowMultisampleTried;
    private Graphics? _scene;

    /// <param name="screenSize">The window's drawing area in pixels, asked whenever the window is drawn into.</param>
    public GlGraphicsBackend(Func<(int Width, int Height)> screenSize)
    {
        _screenSize = screenSize;
        _programs[ShaderKind.Lit] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Lit, "Standard");
        _litFog = new GlProgram(GlShaderSources.Vertex, GlShaderSources.LitFog, "Standard (fog)");
        _programs[ShaderKind.Unlit] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Unlit, "Unlit");
        _programs[ShaderKind.ColorAdjustment] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.ColorAdjustment, Shader.ColorAdjustmentName);
        var particles = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Particles, "Particles");
        _programs[ShaderKind.ParticlesAdditive] = particles;
        _programs[ShaderKind.ParticlesAlpha] = particles;

        _white = new GlTexture(_resources);
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, _white.Id);
        Interop.Gl.TexImage2D(Interop.Gl.TEXTURE_2D, 0, (int)Interop.Gl.RGBA8, 1, 1, 0, Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE, white);
        GlTexture.ApplySampler(FilterMode.Point, TextureWrapMode.Repeat, false);

        _quad = new GlMesh(_resources);
        Vector3[] corners = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        _quad.Upload(GlMesh.Interleave(corners, [], uv, []), [0, 1, 2, 0, 2, 3], dynamic: false);
        _particleMesh = new GlMesh(_resources);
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

    public void RenderScene(Graphics scene, in CameraView view, RenderTexture? target, CubemapFace? face)
    {
        _scene = scene;
        if (target is { Dimension: TextureDimension.Cube })
        {
            TargetOf(target).EnsureDepth(target.Width, target.Height);
        }
        BindTarget(target, face is { } f ? (int)f : 0);
        // A camera picture (or cube face) that is cleared whole is drawn multisampled and resolved at the end; one
        // drawn over what the texture holds (no clear) must draw into the texture itself.
        var multisample = view.ClearFlags != CameraClearFlags.SolidColor ? null : target is null ? WindowMultisample() : MultisampleOf(target);
        if (multisample is not null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, multisample.Framebuffer);
        }
        switch (view.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Interop.Gl.ClearColor(view.Background.R, view.Background.G, view.Background.B, view.Background.A);
                Interop.Gl.DepthMask(true);
                Interop.Gl.Clear(Interop.Gl.COLOR_BUFFER_BIT | Interop.Gl.DEPTH_BUFFER_BIT);
                break;
            case CameraClearFlags.Depth:
                Interop.Gl.DepthMask(true);
                Interop.Gl.Clear(Interop.Gl.DEPTH_BUFFER_BIT);
                break;
        }
        var viewProjection = view.View * view.Projection;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);
        PrepareLights(scene, view.Position);

        Interop.Gl.Enable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.DepthFunc(Interop.Gl.LEQUAL);
        Interop.Gl.DepthMask(true);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
        Interop.Gl.CullFace(Interop.Gl.BACK);
        // Front faces run clockwise on screen, as the primitives' triangles do seen from outside.
        Interop.Gl.FrontFace(Interop.Gl.CW);

        // The window library's own drawing may have switched it off since the last frame.
        Interop.Gl.Enable(Interop.Gl.PROGRAM_POINT_SIZE);
        _translucent.Clear();
        foreach (var renderer in scene.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Material is not { } material
                || renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh
                || (view.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var model = renderer.Transform.LocalToWorld;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, model);
            var radius = (bounds.Extents * renderer.Transform.LossyScale).Length();
            if (!Visible(planes, centre, radius))
            {
                continue;
            }
            if (material.IsTransparent)
            {
                _translucent.Add((Vector3.DistanceSquared(centre, view.Position), renderer, null, model));
                continue;
            }
            _opaque.Add((Vector3.DistanceSquared(centre, view.Position), mesh, material, model));
        }
        if (_opaque.Count > 0)
        {
            // Nearest first, where there is depth: what they hide fails the depth test before it is shaded.
            // Without a depth buffer the scene's order stays, which is all that decides what covers what.
            if (target is null || TargetOf(target).HasDepth)
            {
                _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            }
            foreach (var (_, mesh, material, model) in _opaque)
            {
                DrawMesh(mesh, material, model, viewProjection);
            }
            _opaque.Clear();
        }
        foreach (var ps in scene.ParticleSystems)
        {
            if (ps.IsActiveAndEnabled && ps.ParticleCount > 0 && (view.CullingMask & (1 << ps.SceneObject.Layer)) != 0)
            {
                _translucent.Add((Vector3.DistanceSquared(ps.Transform.Position, view.Position), null, ps, Matrix4x4.Identity));
            }
        }
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Interop.Gl.DepthMask(false);
            Interop.Gl.Enable(Interop.Gl.BLEND);
            foreach (var (_, renderer, particles, model) in _translucent)
            {
                if (renderer is not null)
                {
                    Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
                    DrawMesh(renderer.GetComponent<MeshFilter>()!.Mesh!, renderer.Material!, model, viewProjection);
                }
                else
                {
                    DrawParticles(particles!, view, viewProjection);
                }
            }
            Interop.Gl.DepthMask(true);
            Interop.Gl.Disable(Interop.Gl.BLEND);
        }
        multisample?.ResolveInto(target is null ? 0 : TargetOf(target).Framebuffers[face is { } resolved ? (int)resolved : 0]);
    }

    private GlMultisampleTarget? MultisampleOf(RenderTexture texture)
    {
        var target = TargetOf(texture);
        if (!target.MultisampleTried)
        {
            target.MultisampleTried = true;
            target.Multisample = target.DepthFormat == 0 || texture.Format == RenderTextureFormat.R8 || _scene!.Multisampling < 2 ? null
                : GlMultisampleTarget.TryCreate(texture.Width, texture.Height, target.DepthFormat, _scene.Multisampling);
        }
        return target.Multisample;
    }

    /// <summary>
    /// The window's multisampled buffer, of its drawing area's size, made anew when that or the
    /// setting changes: the window itself has one sample per pixel, so that how many it gets can be
    /// chosen once the GL is known, and changed while it runs.
    /// </summary>
    private GlMultisampleTarget? WindowMultisample()
    {
        var (w, h, samples) = (ScreenWidth, ScreenHeight, _scene!.Multisampling);
        if (_windowMultisample is { } current && (current.Width != w || current.Height != h || current.Samples != samples))
        {
            current.Free();
            _windowMultisample = null;
            _windowMultisampleTried = false;
        }
        if (!_windowMultisampleTried && samples >= 2)
        {
            _windowMultisampleTried = true;
            _windowMultisample = GlMultisampleTarget.TryCreate(w, h, Interop.Gl.DEPTH_COMPONENT24, samples);
        }
        return samples >= 2 ? _windowMultisample : null;
    }

    public void RenderDepthNormals(Graphics scene, in CameraView view, RenderTexture target)
    {
        _scene = scene;
        BindTarget(target, 0);
        // 1 in the depth bytes where nothing is drawn; a normal facing the camera.
        Interop.Gl.ClearColor(1, 1, 0.5f, 0.5f);
        Interop.Gl.DepthMask(true);
        Interop.Gl.Clear(Interop.Gl.COLOR_BUFFER_BIT | Interop.Gl.DEPTH_BUFFER_BIT);
        Interop.Gl.Enable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.DepthFunc(Interop.Gl.LEQUAL);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
        Interop.Gl.CullFace(Interop.Gl.BACK);
        Interop.Gl.FrontFace(Interop.Gl.CW);
        var program = _depthNormals ??= new GlProgram(GlShaderSources.DepthNormalsVertex, GlShaderSources.DepthNormalsFragment, "DepthNormals");
        Use(program);
        Uniform(program, "_FarClipPlane", view.FarClipPlane);
        var viewProjection = view.View * view.Projection;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);
        var modelViewLocation = program.Location("matModelView");
        var normalViewLocation = program.Location("matNormalView");
        foreach (var renderer in scene.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Material is not { IsTransparent: false }
                || renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh
                || (view.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var model = renderer.Transform.LocalToWorld;
            var bounds = mesh.Bounds;
            if (!Visible(planes, Vector3.Transform(bounds.Center, model), (bounds.Extents * renderer.Transform.LossyScale).Length()))
            {
                continue;
            }
            var mvp = model * viewProjection;
            var modelView = model * view.View;
            var normalView = Matrix4x4.Invert(modelView, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            Interop.Gl.UniformMatrix4fv(program.Mvp, 1, false, (float*)&mvp);
            Interop.Gl.UniformMatrix4fv(modelViewLocation, 1, false, (float*)&modelView);
            Interop.Gl.UniformMatrix4fv(normalViewLocation, 1, false, (float*)&normalView);
            MeshOf(mesh).Draw();
        }
    }

    public void Blit(Graphics scene, Texture source, RenderTexture? destination, Material? material)
    {
        _scene = scene;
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
        BindTarget(destination, 0);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        var program = ProgramFor(material?.ShaderObject ?? Shader.Find(Shader.BlitCopyName)!);
        var mvp = Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(-1, -1, 0);
        Use(program);
        SetCommon(program, mvp, Matrix4x4.Identity, material?.Color ?? Color.White, Vector4.UnitX + Vector4.UnitY);
        SetFloats(program, material);
        SetScreenParams(program);
        BindDepthNormals(program);
        BindTexture(source);
        if (source is RenderTexture { Dimension: TextureDimension.Cube } cube)
        {
            BindCubeFaces(program, cube);
        }
        _quad.Draw();
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<byte> destination, TextureFormat format)
    {
        if (source is null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, 0);
            Interop.Gl.ReadBuffer(Interop.Gl.BACK);
        }
        else
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, TargetOf(source).Framebuffers[0]);
        }
        Interop.Gl.PixelStorei(Interop.Gl.PACK_ALIGNMENT, 1);
        if (format == TextureFormat.RGB24)
        {
            // Read in the buffer's own 4-byte order, which the driver copies, and pack to RGB here: its
            // own conversion is far slower. Our render textures hold RGBA; the window, on a software GL, BGRA.
            var bytes = area.Width * area.Height * 4;
            if (_fourByteRows.Length < bytes)
            {
                _fourByteRows = GC.AllocateUninitializedArray<byte>(bytes);
            }
            var bgra = source is null;
            fixed (byte* p = _fourByteRows)
            {
                Interop.Gl.ReadPixels(area.X, area.Y, area.Width, area.Height, bgra ? Interop.Gl.BGRA : Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE, p);
            }
            RgbPacking.ToRgb(_fourByteRows.AsSpan(0, bytes), bgra, destination);
        }
        else
        {
            var (_, glFormat, type) = GlTexture.Layout(format);
            fixed (byte* p = destination)
            {
                Interop.Gl.ReadPixels(area.X, area.Y, area.Width, area.Height, glFormat, type, p);
            }
        }
        Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, 0);
    }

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
        Interop.Gl.BindFramebuffer(Interop.Gl.DRAW_FRAMEBUFFER, TargetOf(destination).Framebuffers[0]);
        Interop.Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Interop.Gl.COLOR_BUFFER_BIT, Interop.Gl.NEAREST);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
    }

    public void RequestAsyncReadback(AsyncGPUReadbackRequest request, RenderTexture source) => request.Complete(null);

    public void PollAsyncReadbacks()
    {
    }

    public void DrawOverlays(List<ScreenOverlay> overlays)
    {
        if (overlays.Count == 0)
        {
            return;
        }
        var (w, h) = BindTarget(null, 0);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Enable(Interop.Gl.BLEND);
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        var program = _programs[ShaderKind.Unlit];
        Use(program);
        var pixelsToClip = Matrix4x4.CreateScale(2f / w, 2f / h, 1) * Matrix4x4.CreateTranslation(-1, -1, 0);
        foreach (var overlay in overlays)
        {
            if (overlay.Content is not { } texture || texture.IsDestroyed)
            {
                continue;
            }
            DrawScreenQuad(texture, overlay.Place(w, h), overlay.Color, pixelsToClip);
        }
        Interop.Gl.Disable(Interop.Gl.BLEND);
    }

    /// <summary>Draws a texture over a rectangle of the whole window, in pixels from its bottom-left corner (the host's help line).</summary>
    public void DrawScreenTexture(Texture texture, Vector2 position, Vector2 size, Color tint, (int Width, int Height) window)
    {
        BindTarget(null, 0);
        var (w, h) = (Math.Max(1, window.Width), Math.Max(1, window.Height));
        Interop.Gl.Viewport(0, 0, w, h);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Enable(Interop.Gl.BLEND);
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        Use(_programs[ShaderKind.Unlit]);
        DrawScreenQuad(texture, (position, size), tint, Matrix4x4.CreateScale(2f / w, 2f / h, 1) * Matrix4x4.CreateTranslation(-1, -1, 0));
        Interop.Gl.Disable(Interop.Gl.BLEND);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values.Distinct())
        {
            p.Dispose();
        }
        foreach (var p in _custom.Values)
        {
            p?.Dispose();
        }
        _depthNormals?.Dispose();
        _windowMultisample?.Free();
        _litFog.Dispose();
        _white.Free();
        _quad.Free();
        _particleMesh.Free();
        foreach (var m in _primitives)
        {
            m?.Free();
        }
        _resources.Dispose();
    }

    private void DrawScreenQuad(Texture texture, (Vector2 Position, Vector2 Size) place, Color tint, Matrix4x4 pixelsToClip)
    {
        var program = _programs[ShaderKind.Unlit];
        var model = Matrix4x4.CreateScale(place.Size.X, place.Size.Y, 1) * Matrix4x4.CreateTranslation(place.Position.X, place.Position.Y, 0);
        SetCommon(program, model * pixelsToClip, model, tint, Vector4.UnitX + Vector4.UnitY);
        BindTexture(texture);
        _quad.Draw();
    }

    private void DrawMesh(Mesh mesh, Material material, Matrix4x4 model, Matrix4x4 viewProjection)
    {
        var gl = MeshOf(mesh);
        var program = ProgramFor(material.ShaderObject);
        var lit = program == _programs[ShaderKind.Lit];
        var fogs = lit ? ChooseFog(mesh, model) : 0;
        if (fogs > 0)
        {
            program = _litFog;
        }
        Use(program);
        var st = new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        SetCommon(program, model * viewProjection, model, material.Color, st);
        SetFloats(program, material);
        if (lit)
        {
            SetLights(program, fogs);
        }
        SetScreenParams(program);
        BindDepthNormals(program);
        BindTexture(material.MainTexture);
        gl.Draw();
    }

    /// <summary>
    /// Gathers the fog volumes that the lines of sight to this mesh can cross (the box around the eye
    /// and the mesh's bounds touches the volume's) for <see cref="SetLights"/>; their number.
    /// </summary>
    private int ChooseFog(Mesh mesh, Matrix4x4 model)
    {
        if (_fogCount == 0)
        {
            return 0;
        }
        var centre = Vector3.Transform(mesh.Bounds.Center, model);
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        var reach = new Vector3(mesh.Bounds.Extents.Length() * scale);
        var (low, high) = (Vector3.Min(_viewPosition, centre - reach), Vector3.Max(_viewPosition, centre + reach));
        var count = 0;
        for (var i = 0; i < _fogCount; i++)
        {
            var (min, max) = (_fogMin[i], _fogMax[i]);
            if (high.X >= min.X && low.X <= max.X && high.Y >= min.Y && low.Y <= max.Y && high.Z >= min.Z && low.Z <= max.Z)
            {
                (_drawFogMin[count], _drawFogMax[count], _drawFogColor[count]) = (min, max, _fogColor[i]);
                count++;
            }
        }
        return count;
    }

    private void DrawParticles(ParticleSystem ps, in CameraView view, Matrix4x4 viewProjection)
    {
        var particles = ps.Particles;
        var n = particles.Length;
        const int Corners = 8;
        const int Indices = (Corners - 2) * 3;
        if (_particleVertices.Length < n * Corners * GlMesh.Stride)
        {
            _particleVertices = new float[n * Corners * GlMesh.Stride * 2];
            _particleIndices = new int[n * Indices * 2];
        }
        // Billboards face the camera: the camera's right and up in world space are the view matrix's first two columns.
        var right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        var up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        var v = _particleVertices;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var t = Math.Clamp(p.Age / p.Lifetime, 0, 1);
            var half = ps.StartSize * (1 + ((ps.EndSizeFactor - 1) * t)) * 0.5f;
            var c = Lerp(ps.StartColor, ps.EndColor, t);
            for (var k = 0; k < Corners; k++)
            {
                var (sx, sy) = s_particleOutline[k];
                var pos = p.Position + (right * (sx * half)) + (up * (sy * half));
                var o = ((i * Corners) + k) * GlMesh.Stride;
                (v[o], v[o + 1], v[o + 2]) = (pos.X, pos.Y, pos.Z);
                (v[o + 3], v[o + 4], v[o + 5]) = (0, 0, 1);
                (v[o + 6], v[o + 7]) = ((sx + 1) / 2, (sy + 1) / 2);
                (v[o + 8], v[o + 9], v[o + 10], v[o + 11]) = (c.R, c.G, c.B, c.A);
            }
            var b = i * Corners;
            var ix = i * Indices;
            for (var k = 1; k < Corners - 1; k++, ix += 3)
            {
                (_particleIndices[ix], _particleIndices[ix + 1], _particleIndices[ix + 2]) = (b, b + k, b + k + 1);
            }
        }
        _particleMesh.Upload(v.AsSpan(0, n * Corners * GlMesh.Stride), _particleIndices.AsSpan(0, n * Indices), dynamic: true);
        var additive = ps.Material.ShaderObject.Kind != ShaderKind.ParticlesAlpha;
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, additive ? Interop.Gl.ONE : Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        var program = _programs[ShaderKind.ParticlesAdditive];
        Use(program);
        SetCommon(program, viewProjection, Matrix4x4.Identity, ps.Material.Color, Vector4.UnitX + Vector4.UnitY);
        BindTexture(null);
        _particleMesh.Draw();
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
    }

    private static (float X, float Y)[] ParticleOutline(float inscribed)
    {
        var corner = inscribed / MathF.Cos(MathF.PI / 8);
        var outline = new (float X, float Y)[8];
        for (var k = 0; k < outline.Length; k++)
        {
            // Around the disc, each corner between two of its eighths.
            var angle = (MathF.PI / 2) - (MathF.PI / 8) - (k * MathF.PI / 4);
            outline[k] = (corner * MathF.Cos(angle), corner * MathF.Sin(angle));
        }
        return outline;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private void PrepareLights(Graphics scene, Vector3 viewPosition)
    {
        _viewPosition = viewPosition;
        _ambient = scene.AmbientLight;
        _lightCount = 0;
        foreach (var pass in s_lightPasses)
        {
            foreach (var light in scene.Lights)
            {
                if (_lightCount == Light.MaxLights || light.Type != pass || !light.IsActiveAndEnabled)
                {
                    continue;
                }
                var c = light.Color;
                var k = light.Intensity;
                _lightColors[_lightCount] = new Vector4(c.R * k, c.G * k, c.B * k, Math.Max(1e-3f, light.Range));
                // A directional light shines along its +z; the shader wants the direction towards it.
                _lightVectors[_lightCount] = light.Type == LightType.Directional
                    ? new Vector4(-light.Transform.Forward, 0)
                    : new Vector4(light.Transform.Position, 1);
                _lightCount++;
            }
        }
        _fogCount = 0;
        foreach (var fog in scene.FogVolumes)
        {
            if (_fogCount == FogVolume.MaxVolumes || !fog.IsActiveAndEnabled || fog.IsClear)
            {
                continue;
            }
            var (min, max, c) = (fog.Min, fog.Max, fog.Color);
            _fogMin[_fogCount] = new Vector4(min, fog.Underside);
            _fogMax[_fogCount] = new Vector4(max, fog.HazeDensity);
            _fogColor[_fogCount] = new Vector4(c.R, c.G, c.B, fog.LayerDensity);
            _fogCount++;
        }
        if (_lightCount == 0)
        {
            // No light in the scene: a soft light from above, behind the viewer's right shoulder.
            _lightColors[0] = new Vector4(0.75f, 0.75f, 0.72f, 1);
            _lightVectors[0] = new Vector4(Vector3.Normalize(new Vector3(0.3f, 1f, -0.5f)), 0);
            _lightCount = 1;
        }
    }

    private void SetLights(GlProgram program, int fogs)
    {
        Interop.Gl.Uniform3f(program.Location("ambient"), _ambient.R, _ambient.G, _ambient.B);
        Interop.Gl.Uniform3f(program.Location("viewPosition"), _viewPosition.X, _viewPosition.Y, _viewPosition.Z);
        Interop.Gl.Uniform1i(program.Location("lightCount"), _lightCount);
        fixed (Vector4* v = _lightVectors)
        {
            Interop.Gl.Uniform4fv(program.Location("lightVector"), Light.MaxLights, (float*)v);
        }
        fixed (Vector4* c = _lightColors)
        {
            Interop.Gl.Uniform4fv(program.Location("lightColor"), Light.MaxLights, (float*)c);
        }
        if (fogs > 0)
        {
            Interop.Gl.Uniform1i(program.Location("fogCount"), fogs);
            fixed (Vector4* min = _drawFogMin, max = _drawFogMax, color = _drawFogColor)
            {
                Interop.Gl.Uniform4fv(program.Location("fogMin"), fogs, (float*)min);
                Interop.Gl.Uniform4fv(program.Location("fogMax"), fogs, (float*)max);
                Interop.Gl.Uniform4fv(program.Location("fogColor"), fogs, (float*)color);
            }
        }
    }

    private void Use(GlProgram program)
    {
        Interop.Gl.UseProgram(program.Id);
        _current = program;
    }

    private static void SetCommon(GlProgram program, Matrix4x4 mvp, Matrix4x4 model, Color color, Vector4 textureST)
    {
        Interop.Gl.UniformMatrix4fv(program.Mvp, 1, false, (float*)&mvp);
        if (program.Model >= 0)
        {
            Interop.Gl.UniformMatrix4fv(program.Model, 1, false, (float*)&model);
        }
        if (program.Normal >= 0)
        {
            // Normals transform by the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normal = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            Interop.Gl.UniformMatrix4fv(program.Normal, 1, false, (float*)&normal);
        }
        Interop.Gl.Uniform4f(program.Color, color.R, color.G, color.B, color.A);
        Interop.Gl.Uniform4f(program.MainTexST, textureST.X, textureST.Y, textureST.Z, textureST.W);
        Interop.Gl.Uniform1i(program.MainTex, 0);
        Interop.Gl.Uniform1f(program.PointSize, DefaultPointSize);
    }

    private void SetScreenParams(GlProgram program)
    {
        if (program.ScreenParams >= 0)
        {
            var (w, h) = _viewport;
            Interop.Gl.Uniform4f(program.ScreenParams, w, h, 1 + (1f / w), 1 + (1f / h));
        }
    }

    /// <summary>Binds the camera's depth-and-normals texture to unit 1 for a program that reads it (white when there is none).</summary>
    private void BindDepthNormals(GlProgram program)
    {
        if (program.DepthNormals < 0)
        {
            return;
        }
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0 + 1);
        var texture = _scene?.CameraDepthNormalsTexture;
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, texture is { IsDestroyed: false } ? TargetOf(texture).Colors[0] : _white.Id);
        Interop.Gl.Uniform1i(program.DepthNormals, 1);
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
    }

    private void SetFloats(GlProgram program, Material? material)
    {
        if (_scene is { } scene)
        {
            foreach (var (name, value) in scene.GlobalFloats)
            {
                Uniform(program, name, value);
            }
        }
        if (material is null)
        {
            Uniform(program, Shader.BrightnessProperty, 1f);
            return;
        }
        if (!material.HasFloat(Shader.BrightnessProperty) && !(_scene?.GlobalFloats.ContainsKey(Shader.BrightnessProperty) ?? false))
        {
            Uniform(program, Shader.BrightnessProperty, 1f);
        }
        foreach (var (name, value) in material.FloatTable)
        {
            Uniform(program, name, value);
        }
    }

    private static void Uniform(GlProgram program, string name, float value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Interop.Gl.Uniform1f(loc, value);
        }
    }

    private GlProgram ProgramFor(Shader shader)
    {
        if (shader.Kind != ShaderKind.Custom)
        {
            return _programs[shader.Kind];
        }
        if (!_custom.TryGetValue(shader, out var program))
        {
            try
            {
                program = new GlProgram(shader.VertexSource ?? GlShaderSources.Vertex, GlShaderSources.Custom(shader.FragmentSource!), shader.Name);
            }
            catch (InvalidOperationException ex)
            {
                Warn(ex.Message);
                program = null;
            }
            _custom[shader] = program;
        }
        return program ?? _programs[ShaderKind.Unlit];
    }

    private void Warn(string message)
    {
        if (!_warned.Contains(message))
        {
            _warned.Add(message);
            World.Current?.Log.Warning(message);
        }
    }

    private (int Width, int Height) BindTarget(RenderTexture? target, int face)
    {
        if (target is null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
            var (w, h) = (ScreenWidth, ScreenHeight);
            Interop.Gl.Viewport(0, 0, w, h);
            _viewport = (w, h);
            return (w, h);
        }
        var gl = TargetOf(target);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, gl.Framebuffers[face]);
        Interop.Gl.Viewport(0, 0, target.Width, target.Height);
        _viewport = (target.Width, target.Height);
        return (target.Width, target.Height);
    }

    private GlTarget TargetOf(RenderTexture texture)
    {
        if (texture.Gpu is GlTarget { IsFreed: false } t)
        {
            return t;
        }
        var fresh = new GlTarget(_resources, texture);
        texture.Gpu = fresh;
        _resources.Track(texture, fresh);
        return fresh;
    }

    private void BindTexture(Texture? texture)
    {
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
        switch (texture)
        {
            case Texture2D { Width: > 0, Height: > 0, IsDestroyed: false } t:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, Upload(t).Id);
                break;
            case WebCamTexture { IsDestroyed: false, Image: { Width: > 0, IsDestroyed: false } image }:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, Upload(image).Id);
                break;
            case RenderTexture { IsDestroyed: false } rt:
                var target = TargetOf(rt);
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, target.Colors[0]);
                if (target.SamplerVersion != rt.SamplerVersion)
                {
                    GlTexture.ApplySampler(rt.FilterMode, rt.WrapMode, false);
                    target.SamplerVersion = rt.SamplerVersion;
                }
                break;
            default:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, _white.Id);
                break;
        }
    }

    /// <summary>Binds the six faces of a cube render texture to units 0 to 5 for the program's <c>_CubeFace0</c> to <c>_CubeFace5</c>.</summary>
    private void BindCubeFaces(GlProgram program, RenderTexture cube)
    {
        var target = TargetOf(cube);
        for (var i = 0; i < s_cubeFaceUniforms.Length; i++)
        {
            var location = program.Location(s_cubeFaceUniforms[i]);
            if (location < 0)
            {
                continue;
            }
            Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0 + (uint)i);
            Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, target.Colors[i]);
            Interop.Gl.Uniform1i(location, i);
        }
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
    }

    private GlTexture Upload(Texture2D t)
    {
        if (t.Gpu is not GlTexture { IsFreed: false } gl)
        {
            gl = new GlTexture(_resources);
            t.Gpu = gl;
            _resources.Track(t, gl);
        }
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, gl.Id);
        if (gl.Version != t.Version)
        {
            var (internalFormat, format, type) = GlTexture.Layout(t.Format);
            Interop.Gl.PixelStorei(Interop.Gl.UNPACK_ALIGNMENT, 1);
            fixed (byte* p = t.PixelData)
            {
                if (gl.Width == t.Width && gl.Height == t.Height && gl.Format == t.Format)
                {
                    Interop.Gl.TexSubImage2D(Interop.Gl.TEXTURE_2D, 0, 0, 0, t.Width, t.Height, format, type, p);
                }
                else
                {
                    Interop.Gl.TexImage2D(Interop.Gl.TEXTURE_2D, 0, (int)internalFormat, t.Width, t.Height, 0, format, type, p);
                    if (t.Format == TextureFormat.R8)
                    {
                        GlTexture.SwizzleLuminance();
                    }
                }
            }
            if (t.MipChain)
            {
                Interop.Gl.GenerateMipmap(Interop.Gl.TEXTURE_2D);
            }
            (gl.Width, gl.Height, gl.Format, gl.Version, gl.HasMipmaps) = (t.Width, t.Height, t.Format, t.Version, t.MipChain);
            gl.SamplerVersion = -1;
        }
        if (gl.SamplerVersion != t.SamplerVersion)
        {
            GlTexture.ApplySampler(t.FilterMode, t.WrapMode, gl.HasMipmaps);
            gl.SamplerVersion = t.SamplerVersion;
        }
        return gl;
    }

    private GlMesh MeshOf(Mesh mesh)
    {
        if (mesh.Primitive is { } p)
        {
            if (_primitives[(int)p] is not { } prim)
            {
                var g = PrimitiveGeometry.Get(p);
                prim = new GlMesh(_resources);
                prim.Upload(GlMesh.Interleave(g.Positions, g.Normals, g.UV, []), g.Indices, dynamic: false);
                _primitives[(int)p] = prim;
            }
            return prim;
        }
        if (!_meshes.TryGetValue(mesh, out var gl))
        {
            gl = new GlMesh(_resources);
            _meshes.Add(mesh, gl);
            _resources.Track(mesh, gl);
        }
        if (gl.Version != mesh.Version)
        {
            gl.Upload(GlMesh.Interleave(mesh.Vertices, mesh.Normals, mesh.UV, mesh.Colors), mesh.Indices, dynamic: false);
            gl.Mode = mesh.Topology switch { MeshTopology.Points => Interop.Gl.POINTS, MeshTopology.Lines => Interop.Gl.LINES, _ => Interop.Gl.TRIANGLES };
            gl.Version = mesh.Version;
        }
        return gl;
    }

    /// <summary>The six planes of a view-projection (row-vector layout): a point p is inside when dot(plane.xyz, p) + plane.w ≥ 0 for all.</summary>
    private static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    private static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W < -radius * n.Length())
            {
                return false;
            }
        }
        return true;
    }
}
