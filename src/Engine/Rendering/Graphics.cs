using FireDrill.Engine.Core;
using FireDrill.Engine.Rendering.Backends.Gl;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// The rendering of one world: its cameras, renderers, lights, particle systems and screen
/// overlays, and the operations on images (blit, readback, screen capture, temporary render
/// textures). What actually draws is the backend: the null backend in headless runs (nothing is
/// drawn, no GPU is touched, textures keep their CPU pixels, render textures live in memory and
/// the window cannot be captured) or the window's GPU backend. Main thread only.
/// <para>
/// A frame (the world's render phase) renders the switched-on cameras that draw into render
/// textures, then those that draw into the window, each group in ascending
/// <see cref="Camera.Depth"/>, then the overlays. Headless, a camera is rendered only when something
/// looks at the result: it has a target texture or post-render hooks; its image is its background.
/// </para>
/// </summary>
public sealed class Graphics : IFrameRenderer
{
    private readonly World _world;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<FogVolume> _fogVolumes = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<ScreenOverlay> _overlays = [];
    private readonly List<Camera> _cameraOrder = [];
    private readonly List<ScreenOverlay> _overlayOrder = [];
    private readonly List<Behaviour> _hooks = [];
    private readonly Dictionary<string, float> _globals = [];
    private readonly List<(RenderTexture Texture, bool InUse)> _temporaries = [];
    private readonly List<AsyncGPUReadbackRequest> _pendingReadbacks = [];
    private IGraphicsBackend _backend = new NullGraphicsBackend();
    private bool _warnedScreenRead;

    internal Graphics(World world) => _world = world;

    /// <summary>Nothing is drawn: no window, no GPU (headless runs and tests).</summary>
    public bool IsHeadless => _backend.IsHeadless;

    /// <summary>Whether <see cref="RequestAsyncReadback"/> can read without stalling; false on this renderer.</summary>
    public bool SupportsAsyncGPUReadback => _backend.SupportsAsyncReadback;

    /// <summary>Whether the window can be captured (false headless).</summary>
    public bool SupportsScreenCapture => _backend.SupportsScreenCapture;

    /// <summary>
    /// Samples per pixel of the pictures that cameras draw whole (clearing first) into the window and
    /// into render textures, resolved to one as they finish; 1 or less draws without multisampling.
    /// The GL gives at most what it can. Taken up by each render texture when it is first drawn into.
    /// <see cref="UseGpu"/> chooses 4, or 1 on a software GL: it works through every sample on the
    /// CPU, and 4 of them take a frame of the training's fire from 15 ms to 37 ms at 1280 × 720.
    /// </summary>
    public int Multisampling { get; set; } = 4;

    /// <summary>The GPU renderer draws on the CPU (a software GL such as llvmpipe), where every sample costs frame time.</summary>
    public bool IsSoftwareRenderer => _backend.IsSoftwareRenderer;

    /// <summary>Whether cameras with <see cref="DepthTextureMode.DepthNormals"/> get a depth-and-normals texture (the GPU renderer; headless: no).</summary>
    public bool SupportsDepthNormals => _backend.SupportsDepthNormals;

    /// <summary>
    /// While a camera with <see cref="DepthTextureMode.DepthNormals"/> hands its image to its post-render
    /// hooks: its depth-and-normals texture of this render, which every shader drawn meanwhile sees as
    /// <c>sampler2D _CameraDepthNormalsTexture</c>. Null at any other time, and always headless.
    /// </summary>
    public RenderTexture? CameraDepthNormalsTexture { get; private set; }

    /// <summary>Size of the window's drawing area in pixels (headless: a set size, 1280 × 720 by default).</summary>
    public int ScreenWidth => _backend.ScreenWidth;

    public int ScreenHeight => _backend.ScreenHeight;

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientLight { get; set; } = new(0.36f, 0.36f, 0.4f);

    /// <summary>The first switched-on camera tagged "MainCamera", else the first switched-on camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Camera renders carried out since the world started (statistics).</summary>
    public long FramesRendered { get; private set; }

    internal IGraphicsBackend Backend => _backend;

    // Concrete types, so the renderer's loops enumerate without boxing an enumerator every frame.
    internal List<Renderer> Renderers => _renderers;

    internal List<Light> Lights => _lights;

    internal List<FogVolume> FogVolumes => _fogVolumes;

    internal List<ParticleSystem> ParticleSystems => _particles;

    internal Dictionary<string, float> GlobalFloats => _globals;

    /// <summary>Sets the size a headless run reports for its screen.</summary>
    public void SetHeadlessScreenSize(int width, int height)
    {
        if (_backend is not NullGraphicsBackend nullBackend)
        {
            throw new InvalidOperationException("a window decides its own size");
        }
        nullBackend.SetScreenSize(width, height);
    }

    /// <summary>A float that every shader sees as a uniform of that name (unless a material sets its own).</summary>
    public void SetGlobalFloat(string name, float value) => _globals[name] = value;

    public float GetGlobalFloat(string name) => _globals.GetValueOrDefault(name);

    /// <summary>Renders one frame: see the class summary. Added to the world by the host as its renderer.</summary>
    public void Render(World world)
    {
        _backend.BeginFrame();
        PollReadbacks();
        _cameraOrder.Clear();
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                _cameraOrder.Add(c);
            }
        }
        // Render-texture cameras first, so the window's cameras show this frame's pictures of them.
        _cameraOrder.Sort(static (a, b) =>
        {
            var byTarget = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
            return byTarget != 0 ? byTarget : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.SceneObject.Id.CompareTo(b.SceneObject.Id);
        });
        foreach (var camera in _cameraOrder)
        {
            if (IsHeadless && camera.TargetTexture is null && !HasHooks(camera))
            {
                continue;
            }
            try
            {
                RenderCamera(camera);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{camera}: rendering failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (!IsHeadless)
        {
            _overlayOrder.Clear();
            foreach (var o in _overlays)
            {
                if (o.IsActiveAndEnabled)
                {
                    _overlayOrder.Add(o);
                }
            }
            _overlayOrder.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.SceneObject.Id.CompareTo(b.SceneObject.Id));
            _backend.DrawOverlays(_overlayOrder);
        }
    }

    /// <summary>
    /// The topmost active overlay that covers the window point <paramref name="pixel"/> (from the
    /// bottom left) and whose object hears the pointer (<see cref="IPointerHandler"/>), or null.
    /// </summary>
    internal ScreenOverlay? PointerTargetAt(System.Numerics.Vector2 pixel)
    {
        ScreenOverlay? top = null;
        foreach (var o in _overlays)
        {
            if (!o.IsActiveAndEnabled || o.GetComponent<IPointerHandler>() is null)
            {
                continue;
            }
            var (at, size) = o.Place(ScreenWidth, ScreenHeight);
            var inside = pixel.X >= at.X && pixel.Y >= at.Y && pixel.X <= at.X + size.X && pixel.Y <= at.Y + size.Y;
            if (inside && (top is null || o.SortOrder > top.SortOrder || (o.SortOrder == top.SortOrder && o.SceneObject.Id > top.SceneObject.Id)))
            {
                top = o;
            }
        }
        return top;
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// window) through <paramref name="material"/>'s shader with the source as its main texture;
    /// without a material, a plain copy. Sizes may differ: the source is scaled with its filter mode.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThrowIfDestroyed(source);
        if (destination is not null)
        {
            ThrowIfDestroyed(destination);
        }
        _backend.Blit(this, source, destination, material);
        if (destination is not null)
        {
            destination.ContentVersion++;
        }
    }

    /// <summary>
    /// Copies an area of <paramref name="source"/> (all of it by default) into the CPU pixels of
    /// <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>),
    /// converting to the texture's format; rows stay bottom first. Call <see cref="Texture2D.Apply"/>
    /// to show the result on the GPU. The main thread waits for the GPU.
    /// </summary>
    public void ReadPixels(RenderTexture source, Texture2D destination, RectInt? area = null, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThrowIfDestroyed(source);
        var a = area ?? new RectInt(0, 0, source.Width, source.Height);
        CheckArea(a, source.Width, source.Height);
        if (destX < 0 || destY < 0 || destX + a.Width > destination.Width || destY + a.Height > destination.Height)
        {
            throw new ArgumentException($"a {a.Width}x{a.Height} area at ({destX}, {destY}) does not fit into {destination.Width}x{destination.Height}");
        }
        var bpp = destination.BytesPerPixelOfFormat;
        if (destX == 0 && a.Width == destination.Width)
        {
            _backend.ReadPixels(source, a, destination.PixelData.Slice(destY * destination.Width * bpp, a.Width * a.Height * bpp), destination.Format);
            return;
        }
        var rows = new byte[a.Width * a.Height * bpp];
        _backend.ReadPixels(source, a, rows, destination.Format);
        for (var y = 0; y < a.Height; y++)
        {
            rows.AsSpan(y * a.Width * bpp, a.Width * bpp).CopyTo(destination.PixelData.Slice((((destY + y) * destination.Width) + destX) * bpp));
        }
    }

    /// <summary>Reads a whole render texture into <paramref name="destination"/>: rows bottom first, tightly packed in <paramref name="format"/>.</summary>
    public void ReadPixels(RenderTexture source, Span<byte> destination, TextureFormat format)
    {
        ThrowIfDestroyed(source);
        var need = source.Width * source.Height * Texture2D.BytesPerPixel(format);
        if (destination.Length < need)
        {
            throw new ArgumentException($"{source.Width}x{source.Height} {format} takes {need} bytes", nameof(destination));
        }
        _backend.ReadPixels(source, new RectInt(0, 0, source.Width, source.Height), destination[..need], format);
    }

    /// <summary>
    /// What the window shows now (this frame's drawing so far) as a new RGB24 texture, or null when
    /// there is no window to capture (headless). Take it after rendering: at the end of the frame.
    /// </summary>
    public Texture2D? CaptureScreenshotAsTexture()
    {
        if (!SupportsScreenCapture)
        {
            if (!_warnedScreenRead)
            {
                _warnedScreenRead = true;
                _world.Log.Warning("screen capture is not available: nothing is drawn in a headless run");
            }
            return null;
        }
        var texture = new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.RGB24) { Name = "Screenshot" };
        _backend.ReadPixels(null, new RectInt(0, 0, ScreenWidth, ScreenHeight), texture.PixelData, TextureFormat.RGB24);
        texture.Apply();
        return texture;
    }

    /// <summary>Saves what the window shows now as a PNG; false when there is no window (headless).</summary>
    public bool CaptureScreenshot(string pngPath)
    {
        using var shot = CaptureScreenshotAsTexture();
        if (shot is null)
        {
            return false;
        }
        File.WriteAllBytes(pngPath, ImageConversion.EncodeToPNG(shot));
        return true;
    }

    /// <summary>
    /// Reads a render texture back without waiting for the GPU, where <see cref="SupportsAsyncGPUReadback"/>;
    /// elsewhere the request fails at once (<see cref="AsyncGPUReadbackRequest.HasError"/>). Finished
    /// requests are reported at the start of a later frame's render phase, on the main thread.
    /// </summary>
    public AsyncGPUReadbackRequest RequestAsyncReadback(RenderTexture source, TextureFormat format = TextureFormat.RGB24, Action<AsyncGPUReadbackRequest>? callback = null)
    {
        ThrowIfDestroyed(source);
        var request = new AsyncGPUReadbackRequest(source.Width, source.Height, format, callback);
        if (!SupportsAsyncGPUReadback)
        {
            request.Complete(null);
            return request;
        }
        _backend.RequestAsyncReadback(request, source);
        if (!request.Done)
        {
            _pendingReadbacks.Add(request);
        }
        return request;
    }

    /// <summary>A render texture of that description from a pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        for (var i = 0; i < _temporaries.Count; i++)
        {
            var (t, inUse) = _temporaries[i];
            if (!inUse && t.Descriptor == descriptor && !t.IsDestroyed)
            {
                _temporaries[i] = (t, true);
                return t;
            }
        }
        var fresh = new RenderTexture(descriptor) { Name = "Temporary" };
        _temporaries.Add((fresh, true));
        return fresh;
    }

    public RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBits));

    public void ReleaseTemporary(RenderTexture texture)
    {
        var i = _temporaries.FindIndex(t => ReferenceEquals(t.Texture, texture));
        if (i >= 0)
        {
            _temporaries[i] = (texture, false);
        }
    }

    /// <summary>
    /// Switches to the GPU renderer, drawing with the OpenGL 3.3 context that is current on this
    /// thread (the window host's); <paramref name="screenSize"/> tells the window's drawing area in
    /// pixels. From then on this thread must be the one that steps the world.
    /// </summary>
    public void UseGpu(Func<(int Width, int Height)> screenSize)
    {
        UseBackend(new GlGraphicsBackend(screenSize));
        Multisampling = IsSoftwareRenderer ? 1 : 4;
    }

    /// <summary>
    /// Draws a texture over the window now, at a rectangle in pixels from the bottom-left corner of
    /// a window of <paramref name="windowSize"/> (a host's help line, which may sit in a band of the
    /// window that the cameras' picture leaves free). Headless: nothing.
    /// </summary>
    public void DrawScreenTexture(Texture texture, System.Numerics.Vector2 position, System.Numerics.Vector2 size, Color tint, (int Width, int Height) windowSize)
    {
        if (_backend is GlGraphicsBackend gl)
        {
            gl.DrawScreenTexture(texture, position, size, tint, windowSize);
        }
    }

    internal void UseBackend(IGraphicsBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
    }

    /// <summary>Renders a camera now into its target (or the window), then hands its image to the post-render hooks.</summary>
    internal void RenderCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is { Dimension: TextureDimension.Cube })
        {
            throw new InvalidOperationException($"{camera}: a cube render texture is drawn by RenderToCubemap");
        }
        var view = ViewOf(camera, camera.Transform.Position, camera.Transform.Rotation, camera.Aspect);
        CollectHooks(camera);
        if (_hooks.Count == 0)
        {
            _backend.RenderScene(this, view, target, null);
            Rendered(target);
            CopyImage(camera, target);
            return;
        }
        // With hooks, the camera renders into a temporary image that the hooks pass along, the last one into the real target.
        var descriptor = new RenderTextureDescriptor(camera.PixelWidth, camera.PixelHeight, RenderTextureFormat.ARGB32, 24);
        var source = GetTemporary(descriptor);
        _backend.RenderScene(this, view, source, null);
        Rendered(source);
        var hooks = _hooks.ToArray();
        var depthNormals = RenderDepthNormals(camera, view, descriptor);
        try
        {
            RunHooks(hooks, source, target, descriptor);
        }
        finally
        {
            if (depthNormals is not null)
            {
                CameraDepthNormalsTexture = null;
                ReleaseTemporary(depthNormals);
            }
        }
        CopyImage(camera, target);
    }

    /// <summary>Takes the copy or the read of the camera's picture that was asked for, from its target or the window (where there is one to read).</summary>
    private void CopyImage(Camera camera, RenderTexture? target)
    {
        if (target is null && !SupportsScreenCapture)
        {
            return;
        }
        if (camera.PendingImageCopy is { IsDestroyed: false } copy)
        {
            if (target is null)
            {
                _backend.CopyScreen(this, copy);
                copy.ContentVersion++;
            }
            else
            {
                Blit(target, copy);
            }
            camera.ImageCopied();
        }
        else if (camera.PendingImageRead is { IsDestroyed: false } pixels)
        {
            ReadImage(target, pixels);
            camera.ImageCopied();
        }
    }

    /// <summary>Reads the window (<paramref name="source"/> null) or a render texture into <paramref name="destination"/>, scaled to its size.</summary>
    private void ReadImage(RenderTexture? source, Texture2D destination)
    {
        var (width, height) = source is null ? (ScreenWidth, ScreenHeight) : (source.Width, source.Height);
        var whole = new RectInt(0, 0, destination.Width, destination.Height);
        if (width == destination.Width && height == destination.Height)
        {
            _backend.ReadPixels(source, whole, destination.PixelData, destination.Format);
        }
        else
        {
            var scaled = GetTemporary(new RenderTextureDescriptor(destination.Width, destination.Height, RenderTextureFormat.ARGB32, 0));
            try
            {
                if (source is null)
                {
                    _backend.CopyScreen(this, scaled);
                }
                else
                {
                    Blit(source, scaled);
                }
                _backend.ReadPixels(scaled, whole, destination.PixelData, destination.Format);
            }
            finally
            {
                ReleaseTemporary(scaled);
            }
        }
        destination.Apply();
    }

    /// <summary>The camera's depth-and-normals texture for its hooks, when it asks for one and the renderer draws it.</summary>
    private RenderTexture? RenderDepthNormals(Camera camera, in CameraView view, RenderTextureDescriptor descriptor)
    {
        if ((camera.DepthTextureMode & DepthTextureMode.DepthNormals) == 0 || !_backend.SupportsDepthNormals)
        {
            return null;
        }
        var texture = GetTemporary(descriptor);
        texture.FilterMode = FilterMode.Point;
        _backend.RenderDepthNormals(this, view, texture);
        texture.ContentVersion++;
        CameraDepthNormalsTexture = texture;
        return texture;
    }

    private void RunHooks(Behaviour[] hooks, RenderTexture source, RenderTexture? target, RenderTextureDescriptor descriptor)
    {
        for (var i = 0; i < hooks.Length; i++)
        {
            var last = i == hooks.Length - 1;
            var destination = last ? target : GetTemporary(descriptor);
            try
            {
                hooks[i].OnRenderImage(source, destination);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{hooks[i]}: OnRenderImage failed: {ex.GetType().Name}: {ex.Message}");
                Blit(source, destination);
            }
            ReleaseTemporary(source);
            if (!last)
            {
                source = destination!;
            }
        }
    }

    internal bool RenderCubemap(Camera camera, RenderTexture cubemap, int faceMask)
    {
        if (cubemap.Dimension != TextureDimension.Cube)
        {
            return false;
        }
        ThrowIfDestroyed(cubemap);
        var position = camera.Transform.Position;
        for (var f = 0; f < 6; f++)
        {
            if ((faceMask & (1 << f)) == 0)
            {
                continue;
            }
            var face = (CubemapFace)f;
            var view = ViewOf(camera, position, FaceRotation(face), 1f) with { Projection = CubeProjection(camera) };
            _backend.RenderScene(this, view, cubemap, face);
        }
        Rendered(cubemap);
        return true;
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(FogVolume f) => _fogVolumes.Add(f);

    internal void Remove(FogVolume f) => _fogVolumes.Remove(f);

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(ScreenOverlay o) => _overlays.Add(o);

    internal void Remove(ScreenOverlay o) => _overlays.Remove(o);

    internal void Shutdown()
    {
        foreach (var (t, _) in _temporaries)
        {
            t.Dispose();
        }
        _temporaries.Clear();
        _backend.Dispose();
        _backend = new NullGraphicsBackend();
    }

    /// <summary>The rotation that looks at a cube face from the centre: each face is rendered upright, as a camera turned that way sees it (+y up on the side faces, +z up on the top and bottom ones).</summary>
    internal static System.Numerics.Quaternion FaceRotation(CubemapFace face) => face switch
    {
        CubemapFace.PositiveX => Rotations.FromEuler(0, 90, 0),
        CubemapFace.NegativeX => Rotations.FromEuler(0, -90, 0),
        CubemapFace.PositiveY => Rotations.FromEuler(-90, 0, 0),
        CubemapFace.NegativeY => Rotations.FromEuler(90, 0, 0),
        CubemapFace.PositiveZ => System.Numerics.Quaternion.Identity,
        _ => Rotations.FromEuler(0, 180, 0),
    };

    private static System.Numerics.Matrix4x4 CubeProjection(Camera camera)
    {
        var (fov, ortho) = (camera.FieldOfView, camera.Orthographic);
        camera.FieldOfView = 90;
        camera.Orthographic = false;
        try
        {
            return camera.Projection(1f);
        }
        finally
        {
            camera.FieldOfView = fov;
            camera.Orthographic = ortho;
        }
    }

    private static CameraView ViewOf(Camera camera, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, float aspect) =>
        new(Camera.ViewMatrix(position, rotation), camera.ProjectionFor(aspect), position, camera.ClearFlags, camera.BackgroundColor, camera.CullingMask, camera.FarClipPlane);

    private void Rendered(RenderTexture? target)
    {
        FramesRendered++;
        if (target is not null)
        {
            target.ContentVersion++;
        }
    }

    private bool HasHooks(Camera camera)
    {
        CollectHooks(camera);
        return _hooks.Count > 0;
    }

    private void CollectHooks(Camera camera)
    {
        _hooks.Clear();
        // By index: enumerating the read-only list would box its enumerator every frame.
        var components = camera.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsActiveAndEnabled && BehaviourOverrides.Has(b.GetType(), nameof(Behaviour.OnRenderImage), typeof(RenderTexture), typeof(RenderTexture)))
            {
                _hooks.Add(b);
            }
        }
    }

    private void PollReadbacks()
    {
        if (_pendingReadbacks.Count == 0)
        {
            return;
        }
        _backend.PollAsyncReadbacks();
        _pendingReadbacks.RemoveAll(static r => r.Done);
    }

    private static void CheckArea(RectInt a, int width, int height)
    {
        if (a.X < 0 || a.Y < 0 || a.Width <= 0 || a.Height <= 0 || a.XMax > width || a.YMax > height)
        {
            throw new ArgumentException($"area {a} is not inside {width}x{height}");
        }
    }

    private static void ThrowIfDestroyed(Texture t)
    {
        if (t.IsDestroyed)
        {
            throw new ObjectDisposedException(t.ToString());
        }
    }
}
