namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// A multisampled colour and depth buffer that a camera draws a render texture's picture into;
/// the picture is then resolved into the render texture's own colour texture. Made only where the
/// GL offers multisampling and the framebuffer is complete with it.
/// </summary>
internal sealed unsafe class GlMultisampleTarget
{
    private readonly uint _color;
    private readonly uint _depth;

    private GlMultisampleTarget(uint framebuffer, uint color, uint depth, int width, int height, int samples)
    {
        Framebuffer = framebuffer;
        _color = color;
        _depth = depth;
        Width = width;
        Height = height;
        Samples = samples;
    }

    /// <summary>Samples per pixel asked for (the GL may give fewer).</summary>
    public int Samples { get; }

    public uint Framebuffer { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A buffer of <paramref name="wanted"/> samples per pixel (or as many as the GL has), or null where the GL cannot give one.</summary>
    public static GlMultisampleTarget? TryCreate(int width, int height, uint depthFormat, int wanted)
    {
        int max;
        Interop.Gl.GetIntegerv(Interop.Gl.MAX_SAMPLES, &max);
        var samples = Math.Min(wanted, max);
        if (samples < 2)
        {
            return null;
        }
        uint framebuffer, color, depth;
        Interop.Gl.GenFramebuffers(1, &framebuffer);
        Interop.Gl.GenRenderbuffers(1, &color);
        Interop.Gl.GenRenderbuffers(1, &depth);
        Interop.Gl.BindRenderbuffer(Interop.Gl.RENDERBUFFER, color);
        Interop.Gl.RenderbufferStorageMultisample(Interop.Gl.RENDERBUFFER, samples, Interop.Gl.RGBA8, width, height);
        Interop.Gl.BindRenderbuffer(Interop.Gl.RENDERBUFFER, depth);
        Interop.Gl.RenderbufferStorageMultisample(Interop.Gl.RENDERBUFFER, samples, depthFormat, width, height);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, framebuffer);
        Interop.Gl.FramebufferRenderbuffer(Interop.Gl.FRAMEBUFFER, Interop.Gl.COLOR_ATTACHMENT0, Interop.Gl.RENDERBUFFER, color);
        Interop.Gl.FramebufferRenderbuffer(Interop.Gl.FRAMEBUFFER, Interop.Gl.DEPTH_ATTACHMENT, Interop.Gl.RENDERBUFFER, depth);
        var complete = Interop.Gl.CheckFramebufferStatus(Interop.Gl.FRAMEBUFFER) == Interop.Gl.FRAMEBUFFER_COMPLETE;
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
        var target = new GlMultisampleTarget(framebuffer, color, depth, width, height, wanted);
        if (!complete)
        {
            target.Free();
            return null;
        }
        return target;
    }

    /// <summary>Copies the drawn picture, one sample average per pixel, into <paramref name="resolved"/> and leaves that bound.</summary>
    public void ResolveInto(uint resolved)
    {
        Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, Framebuffer);
        Interop.Gl.BindFramebuffer(Interop.Gl.DRAW_FRAMEBUFFER, resolved);
        Interop.Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, Interop.Gl.COLOR_BUFFER_BIT, Interop.Gl.NEAREST);
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, resolved);
    }

    public void Free()
    {
        var (f, c, d) = (Framebuffer, _color, _depth);
        Interop.Gl.DeleteFramebuffers(1, &f);
        Interop.Gl.DeleteRenderbuffers(1, &c);
        Interop.Gl.DeleteRenderbuffers(1, &d);
    }
}
