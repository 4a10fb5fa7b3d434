namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// A texture whose pixels live on the CPU in one of the <see cref="TextureFormat"/>s, rows bottom
/// first, each row <c>Width × BytesPerPixel</c> bytes with no padding. Changes to the pixels reach
/// the GPU at <see cref="Apply"/>; headless runs keep only the CPU pixels.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        IsLinear = linear;
        _pixels = new byte[width * height * BytesPerPixel(format)];
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Asked for a mipmap chain (the renderer makes one at upload).</summary>
    public bool MipChain { get; }

    /// <summary>Pixels are linear rather than sRGB-encoded colour values.</summary>
    public bool IsLinear { get; }

    /// <summary>Bumped by <see cref="Apply"/> and by changes of size or format: the renderer uploads again when it differs.</summary>
    public int Version { get; private set; }

    public int BytesPerPixelOfFormat => BytesPerPixel(Format);

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>The CPU pixels themselves, rows bottom first; writes show after <see cref="Apply"/>.</summary>
    public Span<byte> PixelData => _pixels;

    internal byte[] PixelArray => _pixels;

    /// <summary>A copy of the CPU pixels, rows bottom first (safe to hand to another thread).</summary>
    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    /// <summary>Replaces the CPU pixels; <paramref name="data"/> must hold exactly Width × Height pixels of the format.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _pixels.Length)
        {
            throw new ArgumentException($"{Width}x{Height} {Format} takes {_pixels.Length} bytes, not {data.Length}", nameof(data));
        }
        data.CopyTo(_pixels);
    }

    /// <summary>Hands the CPU pixels to the renderer; the GPU copy is updated before the texture is next drawn.</summary>
    public void Apply() => Version++;

    /// <summary>Gives the texture a new size (and format); the pixels become black and transparent.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        CheckSize(width, height);
        var f = format ?? Format;
        var length = width * height * BytesPerPixel(f);
        if (length != _pixels.Length)
        {
            _pixels = new byte[length];
        }
        else
        {
            Array.Clear(_pixels);
        }
        _width = width;
        _height = height;
        Format = f;
        Version++;
    }

    /// <summary>The colour at a pixel (x from the left, y from the bottom); R8 reads as grey.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var p = _pixels;
        return Format switch
        {
            TextureFormat.RGB24 => Color.FromBytes(p[i], p[i + 1], p[i + 2]),
            TextureFormat.RGBA32 => Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]),
            TextureFormat.ARGB32 => Color.FromBytes(p[i + 1], p[i + 2], p[i + 3], p[i]),
            TextureFormat.BGRA32 => Color.FromBytes(p[i + 2], p[i + 1], p[i], p[i + 3]),
            _ => Color.FromBytes(p[i], p[i], p[i]),
        };
    }

    /// <summary>Sets a pixel's colour (channels clamped to [0, 1]); R8 keeps the red channel.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var (r, g, b, a) = (ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        var p = _pixels;
        switch (Format)
        {
            case TextureFormat.RGB24:
                (p[i], p[i + 1], p[i + 2]) = (r, g, b);
                break;
            case TextureFormat.RGBA32:
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (r, g, b, a);
                break;
            case TextureFormat.ARGB32:
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (a, r, g, b);
                break;
            case TextureFormat.BGRA32:
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (b, g, r, a);
                break;
            default:
                p[i] = r;
                break;
        }
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color) => FillRows(0, Height, color);

    /// <summary>Sets every pixel of rows <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), counted from the bottom, to one colour.</summary>
    public void FillRows(int from, int to, Color color)
    {
        from = Math.Max(0, from);
        to = Math.Min(Height, to);
        if (Width == 0 || from >= to)
        {
            return;
        }
        SetPixel(0, from, color);
        // The filled part is copied onto the rest, doubling each time: a few large copies
        // instead of one small copy per pixel.
        var span = _pixels.AsSpan(from * Width * BytesPerPixelOfFormat, (to - from) * Width * BytesPerPixelOfFormat);
        var filled = BytesPerPixelOfFormat;
        while (filled < span.Length)
        {
            var n = Math.Min(filled, span.Length - filled);
            span[..n].CopyTo(span.Slice(filled, n));
            filled += n;
        }
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        }
        return ((y * Width) + x) * BytesPerPixelOfFormat;
    }

    private static void CheckSize(int width, int height)
    {
        // 0 × 0 is allowed: an empty texture that an image loader sizes later.
        if (width < 0 || height < 0 || (long)width * height > 16384L * 16384L)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture cannot be {width}x{height}");
        }
    }
}
