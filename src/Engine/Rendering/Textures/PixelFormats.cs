namespace FireDrill.Engine.Rendering.Textures;

/// <summary>Reading and writing one pixel of a <see cref="TextureFormat"/>; R8 is luminance (grey).</summary>
internal static class PixelFormats
{
    public static void Read(ReadOnlySpan<byte> p, TextureFormat format, Span<float> rgba)
    {
        const float ByteToUnit = 1f / 255f;
        switch (format)
        {
            case TextureFormat.RGB24:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * ByteToUnit, p[1] * ByteToUnit, p[2] * ByteToUnit, 1f);
                break;
            case TextureFormat.RGBA32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * ByteToUnit, p[1] * ByteToUnit, p[2] * ByteToUnit, p[3] * ByteToUnit);
                break;
            case TextureFormat.ARGB32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[1] * ByteToUnit, p[2] * ByteToUnit, p[3] * ByteToUnit, p[0] * ByteToUnit);
                break;
            case TextureFormat.BGRA32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[2] * ByteToUnit, p[1] * ByteToUnit, p[0] * ByteToUnit, p[3] * ByteToUnit);
                break;
            default:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * ByteToUnit, p[0] * ByteToUnit, p[0] * ByteToUnit, 1f);
                break;
        }
    }

    public static void Write(Span<byte> p, TextureFormat format, byte r, byte g, byte b, byte a)
    {
        switch (format)
        {
            case TextureFormat.RGB24:
                (p[0], p[1], p[2]) = (r, g, b);
                break;
            case TextureFormat.RGBA32:
                (p[0], p[1], p[2], p[3]) = (r, g, b, a);
                break;
            case TextureFormat.ARGB32:
                (p[0], p[1], p[2], p[3]) = (a, r, g, b);
                break;
            case TextureFormat.BGRA32:
                (p[0], p[1], p[2], p[3]) = (b, g, r, a);
                break;
            default:
                p[0] = r;
                break;
        }
    }
}
