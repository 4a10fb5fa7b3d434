namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>A render texture's framebuffers: one colour texture per face, one depth buffer shared by the faces.</summary>
internal sealed unsafe class GlTarget : GlResource
{
    private uint _depth;

    public GlTarget(GlResources owner, RenderTexture texture)
        : base(owner)
    {
        var faces = texture.Dimension == TextureDimension.Cube ? 6 : 1;
        Framebuffers = new uint[faces];
        Colors = new uint[faces];
        fixed (uint* f = Framebuffers)
        {
            Interop.Gl.GenFramebuffers(faces, f);
        }
        fixed (uint* c = Colors)
        {
            Interop.Gl.GenTextures(faces, c);
        }
        if (texture.DepthBufferBits > 0)
        {
            uint rb;
            Interop.Gl.GenRenderbuffers(1, &rb);
            _depth = rb;
            Interop.Gl.BindRenderbuffer(Interop.Gl.RENDERBUFFER, rb);
            // A 16-bit request gets 24 bits, as most GPUs give anyway: at 16 bits a camera with a near
            // plane of a few centimetres cannot tell a panel's picture from its frame 1 mm behind it a
            // few metres away, and the picture vanishes from a streamed view that the window shows.
            var format = texture.DepthBufferBits == 32 ? Interop.Gl.DEPTH_COMPONENT32 : Interop.Gl.DEPTH_COMPONENT24;
            DepthFormat = format;
            Interop.Gl.RenderbufferStorage(Interop.Gl.RENDERBUFFER, format, texture.Width, texture.Height);
        }
        var r8 = texture.Format == RenderTextureFormat.R8;
        for (var i = 0; i < faces; i++)
        {
            Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, Colors[i]);
            Interop.Gl.TexImage2D(Interop.Gl.TEXTURE_2D, 0, (int)(r8 ? Interop.Gl.R8 : Interop.Gl.RGBA8), texture.Width, texture.Height, 0, r8 ? Interop.Gl.RED : Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE, null);
            GlTexture.ApplySampler(texture.FilterMode, texture.WrapMode, false);
            if (r8)
            {
                GlTexture.SwizzleLuminance();
            }
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, Framebuffers[i]);
            Interop.Gl.FramebufferTexture2D(Interop.Gl.FRAMEBUFFER, Interop.Gl.COLOR_ATTACHMENT0, Interop.Gl.TEXTURE_2D, Colors[i], 0);
            if (_depth != 0)
            {
                Interop.Gl.FramebufferRenderbuffer(Interop.Gl.FRAMEBUFFER, Interop.Gl.DEPTH_ATTACHMENT, Interop.Gl.RENDERBUFFER, _depth);
            }
            if (Interop.Gl.CheckFramebufferStatus(Interop.Gl.FRAMEBUFFER) != Interop.Gl.FRAMEBUFFER_COMPLETE)
            {
                Free();
                throw new InvalidOperationException($"the GPU cannot render into {texture}");
            }
            // A new render texture starts transparent black, as its memory would elsewhere.
            Interop.Gl.ClearColor(0, 0, 0, 0);
            Interop.Gl.Clear(Interop.Gl.COLOR_BUFFER_BIT | Interop.Gl.DEPTH_BUFFER_BIT);
        }
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
        SamplerVersion = texture.SamplerVersion;
    }

    public uint[] Framebuffers { get; }

    /// <summary>The faces have a depth buffer (their texture's, or one given by <see cref="EnsureDepth"/>).</summary>
    public bool HasDepth => _depth != 0;

    /// <summary>
    /// Gives the faces a depth buffer where the texture has none, for the views of a whole scene that a
    /// cube's faces are: drawn without one, whatever is drawn last covers what stands in front of it.
    /// </summary>
    public void EnsureDepth(int width, int height)
    {
        if (_depth != 0)
        {
            return;
        }
        uint rb;
        Interop.Gl.GenRenderbuffers(1, &rb);
        _depth = rb;
        Interop.Gl.BindRenderbuffer(Interop.Gl.RENDERBUFFER, rb);
        Interop.Gl.RenderbufferStorage(Interop.Gl.RENDERBUFFER, Interop.Gl.DEPTH_COMPONENT24, width, height);
        foreach (var framebuffer in Framebuffers)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, framebuffer);
            Interop.Gl.FramebufferRenderbuffer(Interop.Gl.FRAMEBUFFER, Interop.Gl.DEPTH_ATTACHMENT, Interop.Gl.RENDERBUFFER, rb);
        }
        Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, 0);
    }

    /// <summary>The depth buffer's format; 0 without one.</summary>
    public uint DepthFormat { get; }

    /// <summary>Where a camera draws the picture before it is resolved into <see cref="Colors"/>; null: straight into them.</summary>
    public GlMultisampleTarget? Multisample { get; set; }

    /// <summary>The multisampled buffer was asked for once; the GL's answer stays.</summary>
    public bool MultisampleTried { get; set; }

    public uint[] Colors { get; }

    public int SamplerVersion { get; set; }

    protected override void OnFree()
    {
        Multisample?.Free();
        fixed (uint* f = Framebuffers)
        {
            Interop.Gl.DeleteFramebuffers(Framebuffers.Length, f);
        }
        fixed (uint* c = Colors)
        {
            Interop.Gl.DeleteTextures(Colors.Length, c);
        }
        if (_depth != 0)
        {
            var d = _depth;
            Interop.Gl.DeleteRenderbuffers(1, &d);
        }
    }
}
