namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// Where a draw goes: the window or a render texture's face, with the viewport set to its size,
/// and the multisampled buffers a camera's picture is drawn into before it is resolved (the
/// window's, remade when its size or the setting changes, and each render texture's own).
/// </summary>
internal sealed class GlRenderTargets(GlUploads uploads, Func<(int Width, int Height)> windowSize) : IDisposable
{
    private GlMultisampleTarget? _windowMultisample;
    private bool _windowMultisampleTried;

    /// <summary>The size of what was bound last, for the programs that read <c>_ScreenParams</c>.</summary>
    public (int Width, int Height) Viewport { get; private set; } = (1, 1);

    /// <summary>Binds the window (null) or one face of a render texture for drawing, and sets the viewport to its size.</summary>
    public (int Width, int Height) Bind(RenderTexture? target, int face)
    {
        if (target is null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
            var (w, h) = windowSize();
            Interop.Gl.Viewport(0, 0, w, h);
            Viewport = (w, h);
            return (w, h);
        }
        var gl = uploads.TargetOf(target);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, gl.Framebuffers[face]);
        Interop.Gl.Viewport(0, 0, target.Width, target.Height);
        Viewport = (target.Width, target.Height);
        return (target.Width, target.Height);
    }

    public GlMultisampleTarget? MultisampleOf(RenderTexture texture, Graphics scene)
    {
        var target = uploads.TargetOf(texture);
        if (!target.MultisampleTried)
        {
            target.MultisampleTried = true;
            target.Multisample = target.DepthFormat == 0 || texture.Format == RenderTextureFormat.R8 || scene.Multisampling < 2 ? null
                : GlMultisampleTarget.TryCreate(texture.Width, texture.Height, target.DepthFormat, scene.Multisampling);
        }
        return target.Multisample;
    }

    /// <summary>
    /// The window's multisampled buffer, of its drawing area's size, made anew when that or the
    /// setting changes: the window itself has one sample per pixel, so that how many it gets can be
    /// chosen once the GL is known, and changed while it runs.
    /// </summary>
    public GlMultisampleTarget? WindowMultisample(Graphics scene)
    {
        var ((w, h), samples) = (windowSize(), scene.Multisampling);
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

    public void Dispose() => _windowMultisample?.Free();
}
