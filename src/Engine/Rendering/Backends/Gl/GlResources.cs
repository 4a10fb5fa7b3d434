using System.Collections.Concurrent;
using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The GPU objects of the GL backend and their lifetimes. An engine texture owns its GPU copy and
/// releases it through <see cref="IGpuResource.Release"/>, on any thread: the release is queued and
/// carried out on the GL thread at the start of the next frame. Objects dropped without release
/// (a mesh, a forgotten texture) are found by a periodic sweep of weak references.
/// </summary>
internal sealed class GlResources : IDisposable
{
    private readonly ConcurrentQueue<GlResource> _released = new();
    private readonly List<(WeakReference Owner, GlResource Resource)> _owned = [];
    private int _frames;

    public void Track(object owner, GlResource resource) => _owned.Add((new WeakReference(owner), resource));

    public void Released(GlResource resource) => _released.Enqueue(resource);

    /// <summary>GL thread: frees what was released, and every few seconds what was dropped.</summary>
    public void Collect()
    {
        while (_released.TryDequeue(out var r))
        {
            r.Free();
        }
        if (++_frames % 300 != 0)
        {
            return;
        }
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            var (owner, resource) = _owned[i];
            if (resource.IsFreed || !owner.IsAlive)
            {
                resource.Free();
                _owned.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        Collect();
        foreach (var (_, r) in _owned)
        {
            r.Free();
        }
        _owned.Clear();
    }
}

/// <summary>A GPU object that is freed exactly once, on the GL thread.</summary>
internal abstract class GlResource(GlResources owner) : IGpuResource
{
    public bool IsFreed { get; private set; }

    public void Release() => owner.Released(this);

    public void Free()
    {
        if (!IsFreed)
        {
            IsFreed = true;
            OnFree();
        }
    }

    protected abstract void OnFree();
}

/// <summary>A 2D texture object with the format, size and sampler it was last given.</summary>
internal sealed unsafe class GlTexture : GlResource
{
    public GlTexture(GlResources owner)
        : base(owner)
    {
        uint id;
        Interop.Gl.GenTextures(1, &id);
        Id = id;
    }

    public uint Id { get; }

    public int Version { get; set; } = -1;

    public int SamplerVersion { get; set; } = -1;

    public int Width { get; set; }

    public int Height { get; set; }

    public TextureFormat? Format { get; set; }

    public bool HasMipmaps { get; set; }

    /// <summary>Sets filtering and wrapping on the bound texture.</summary>
    public static void ApplySampler(FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        var mag = filter == FilterMode.Point ? Interop.Gl.NEAREST : Interop.Gl.LINEAR;
        var min = filter == FilterMode.Point ? Interop.Gl.NEAREST : mipmaps ? Interop.Gl.LINEAR_MIPMAP_LINEAR : Interop.Gl.LINEAR;
        var w = wrap switch { TextureWrapMode.Clamp => Interop.Gl.CLAMP_TO_EDGE, TextureWrapMode.Mirror => Interop.Gl.MIRRORED_REPEAT, _ => Interop.Gl.REPEAT };
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_MAG_FILTER, (int)mag);
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_MIN_FILTER, (int)min);
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_WRAP_S, (int)w);
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_WRAP_T, (int)w);
    }

    /// <summary>One channel reads as grey with full alpha, as R8 does everywhere in the engine.</summary>
    public static void SwizzleLuminance()
    {
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_SWIZZLE_G, (int)Interop.Gl.RED);
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_SWIZZLE_B, (int)Interop.Gl.RED);
        Interop.Gl.TexParameteri(Interop.Gl.TEXTURE_2D, Interop.Gl.TEXTURE_SWIZZLE_A, (int)Interop.Gl.ONE);
    }

    /// <summary>The GL upload or read layout of a texture format: internal format, pixel format and type.</summary>
    public static (uint Internal, uint Format, uint Type) Layout(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => (Interop.Gl.RGB8, Interop.Gl.RGB, Interop.Gl.UNSIGNED_BYTE),
        TextureFormat.RGBA32 => (Interop.Gl.RGBA8, Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE),
        TextureFormat.BGRA32 => (Interop.Gl.RGBA8, Interop.Gl.BGRA, Interop.Gl.UNSIGNED_BYTE),
        // Bytes A, R, G, B: BGRA packed into one little-endian 32-bit word from its top byte down.
        TextureFormat.ARGB32 => (Interop.Gl.RGBA8, Interop.Gl.BGRA, Interop.Gl.UNSIGNED_INT_8_8_8_8),
        _ => (Interop.Gl.R8, Interop.Gl.RED, Interop.Gl.UNSIGNED_BYTE),
    };

    protected override void OnFree()
    {
        var id = Id;
        Interop.Gl.DeleteTextures(1, &id);
    }
}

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

/// <summary>A vertex array with interleaved vertices (position, normal, uv, colour) and optional 32-bit indices.</summary>
internal sealed unsafe class GlMesh : GlResource
{
    /// <summary>Floats per vertex: position 3, normal 3, uv 2, colour 4.</summary>
    public const int Stride = 12;

    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    public GlMesh(GlResources owner)
        : base(owner)
    {
        uint vao, vbo, ebo;
        Interop.Gl.GenVertexArrays(1, &vao);
        Interop.Gl.GenBuffers(1, &vbo);
        Interop.Gl.GenBuffers(1, &ebo);
        (_vao, _vbo, _ebo) = (vao, vbo, ebo);
        Interop.Gl.BindVertexArray(vao);
        Interop.Gl.BindBuffer(Interop.Gl.ARRAY_BUFFER, vbo);
        Interop.Gl.VertexAttribPointer(0, 3, Interop.Gl.FLOAT, false, Stride * 4, 0);
        Interop.Gl.VertexAttribPointer(1, 3, Interop.Gl.FLOAT, false, Stride * 4, 12);
        Interop.Gl.VertexAttribPointer(2, 2, Interop.Gl.FLOAT, false, Stride * 4, 24);
        Interop.Gl.VertexAttribPointer(3, 4, Interop.Gl.FLOAT, false, Stride * 4, 32);
        for (uint i = 0; i < 4; i++)
        {
            Interop.Gl.EnableVertexAttribArray(i);
        }
        Interop.Gl.BindBuffer(Interop.Gl.ELEMENT_ARRAY_BUFFER, ebo);
        Interop.Gl.BindVertexArray(0);
    }

    public int Version { get; set; } = -1;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public uint Mode { get; set; } = Interop.Gl.TRIANGLES;

    /// <summary>Uploads vertices (interleaved, <see cref="Stride"/> floats each) and indices (empty: draw the vertices in order).</summary>
    public void Upload(ReadOnlySpan<float> vertices, ReadOnlySpan<int> indices, bool dynamic)
    {
        Interop.Gl.BindVertexArray(_vao);
        Interop.Gl.BindBuffer(Interop.Gl.ARRAY_BUFFER, _vbo);
        var usage = dynamic ? Interop.Gl.DYNAMIC_DRAW : Interop.Gl.STATIC_DRAW;
        fixed (float* v = vertices)
        {
            if (vertices.Length > _vertexCapacity || !dynamic)
            {
                _vertexCapacity = Math.Max(vertices.Length, dynamic ? _vertexCapacity * 2 : 0);
                Interop.Gl.BufferData(Interop.Gl.ARRAY_BUFFER, _vertexCapacity * 4, null, usage);
            }
            Interop.Gl.BufferSubData(Interop.Gl.ARRAY_BUFFER, 0, vertices.Length * 4, v);
        }
        fixed (int* i = indices)
        {
            if (indices.Length > _indexCapacity || !dynamic)
            {
                _indexCapacity = Math.Max(indices.Length, dynamic ? _indexCapacity * 2 : 0);
                Interop.Gl.BufferData(Interop.Gl.ELEMENT_ARRAY_BUFFER, Math.Max(1, _indexCapacity) * 4, null, usage);
            }
            if (indices.Length > 0)
            {
                Interop.Gl.BufferSubData(Interop.Gl.ELEMENT_ARRAY_BUFFER, 0, indices.Length * 4, i);
            }
        }
        Interop.Gl.BindVertexArray(0);
        VertexCount = vertices.Length / Stride;
        IndexCount = indices.Length;
    }

    public void Draw()
    {
        if (VertexCount == 0)
        {
            return;
        }
        Interop.Gl.BindVertexArray(_vao);
        if (IndexCount > 0)
        {
            Interop.Gl.DrawElements(Mode, IndexCount, Interop.Gl.UNSIGNED_INT, 0);
        }
        else
        {
            Interop.Gl.DrawArrays(Mode, 0, VertexCount);
        }
    }

    /// <summary>Interleaves an engine mesh's arrays; missing normals, uvs or colours are filled with defaults.</summary>
    public static float[] Interleave(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors)
    {
        var data = new float[positions.Length * Stride];
        for (var i = 0; i < positions.Length; i++)
        {
            var o = i * Stride;
            var p = positions[i];
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            var c = i < colors.Length ? colors[i] : Color.White;
            (data[o], data[o + 1], data[o + 2]) = (p.X, p.Y, p.Z);
            (data[o + 3], data[o + 4], data[o + 5]) = (n.X, n.Y, n.Z);
            (data[o + 6], data[o + 7]) = (t.X, t.Y);
            (data[o + 8], data[o + 9], data[o + 10], data[o + 11]) = (c.R, c.G, c.B, c.A);
        }
        return data;
    }

    protected override void OnFree()
    {
        var (vao, vbo, ebo) = (_vao, _vbo, _ebo);
        Interop.Gl.DeleteVertexArrays(1, &vao);
        Interop.Gl.DeleteBuffers(1, &vbo);
        Interop.Gl.DeleteBuffers(1, &ebo);
    }
}
