namespace FireDrill.Engine.Rendering.Backends.Gl;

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
