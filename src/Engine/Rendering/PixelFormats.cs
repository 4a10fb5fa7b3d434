/*
 * Converts a single pixel between its stored byte order and separate red, green, blue and alpha
 * values, as floats from 0 to 1 when reading and bytes when writing. Both methods pick the channel
 * order by format and keep no state. The caller slices the span so that the pixel starts at index
 * 0.
 */
namespace FireDrill.Engine;

/// <summary>Reading and writing one pixel of a <see cref="TextureFormat"/>; R8 is luminance (grey).</summary>
internal static class PixelFormats
{
    public static void Read(ReadOnlySpan<byte> p, TextureFormat format, Span<float> rgba)
    {
        const float k = 1f / 255f;
        switch (format)
        {
            case TextureFormat.RGB24:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * k, p[1] * k, p[2] * k, 1f);
                break;
            case TextureFormat.RGBA32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * k, p[1] * k, p[2] * k, p[3] * k);
                break;
            // Alpha is stored first, so bytes (255, 128, 0, 0) read as red 0.502, green 0, blue 0,
            // alpha 1.
            case TextureFormat.ARGB32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[1] * k, p[2] * k, p[3] * k, p[0] * k);
                break;
            case TextureFormat.BGRA32:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[2] * k, p[1] * k, p[0] * k, p[3] * k);
                break;
            default:
                (rgba[0], rgba[1], rgba[2], rgba[3]) = (p[0] * k, p[0] * k, p[0] * k, 1f);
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
            // Only r is kept, so a caller must put the grey value there: (200, 10, 10, 255) stores
            // 200, which reads back as an opaque grey of 200/255.
            default:
                p[0] = r;
                break;
        }
    }
}
