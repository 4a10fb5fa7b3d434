using Brisa.Media.Jpeg;

namespace FireDrill.Observer.Recording;

/// <summary>
/// A caption drawn once (on the main thread, as text is drawn for the screen) and burnt into every
/// recorded picture's top-left corner on the recorder's thread: straight RGBA pixels, rows bottom
/// first as the engine's textures keep them.
/// </summary>
public sealed class RecordingCaption
{
    public RecordingCaption(string text, byte[] rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(rgba.Length, width * height * 4);
        (Text, Rgba, Width, Height) = (text, rgba, width, height);
    }

    public string Text { get; }

    public byte[] Rgba { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The caption of <paramref name="text"/> in <paramref name="style"/>.</summary>
    public static RecordingCaption Of(string text, TextStyle style)
    {
        using var drawn = TextRenderer.Render(text, style);
        return new RecordingCaption(text, drawn.GetRawTextureData(), drawn.Width, drawn.Height);
    }

    /// <summary>
    /// Blends the caption over <paramref name="rows"/> (a picture of <paramref name="layout"/>, rows bottom
    /// first) at <paramref name="margin"/> pixels from its top-left corner, clipped to the picture.
    /// </summary>
    public void BurnInto(Span<byte> rows, int width, int height, JpegPixelLayout layout, int margin)
    {
        var (bytes, r, g, b) = layout switch
        {
            JpegPixelLayout.Rgb => (3, 0, 1, 2),
            JpegPixelLayout.Rgba => (4, 0, 1, 2),
            JpegPixelLayout.Argb => (4, 1, 2, 3),
            JpegPixelLayout.Bgra => (4, 2, 1, 0),
            _ => (1, 0, 0, 0),
        };
        var columns = Math.Min(Width, width - margin);
        for (var y = 0; y < Height; y++)
        {
            // Caption row y (from its bottom) lies under the picture's top edge by the margin.
            var target = height - margin - Height + y;
            if (target < 0 || target >= height)
            {
                continue;
            }
            var row = rows.Slice(target * width * bytes, width * bytes);
            for (var x = 0; x < columns; x++)
            {
                var source = ((y * Width) + x) * 4;
                var alpha = Rgba[source + 3];
                if (alpha == 0)
                {
                    continue;
                }
                var pixel = row.Slice((margin + x) * bytes, bytes);
                if (bytes == 1)
                {
                    var grey = ((Rgba[source] * 77) + (Rgba[source + 1] * 150) + (Rgba[source + 2] * 29)) >> 8;
                    pixel[0] = Blend(pixel[0], grey, alpha);
                    continue;
                }
                pixel[r] = Blend(pixel[r], Rgba[source], alpha);
                pixel[g] = Blend(pixel[g], Rgba[source + 1], alpha);
                pixel[b] = Blend(pixel[b], Rgba[source + 2], alpha);
            }
        }
    }

    private static byte Blend(byte under, int over, int alpha) => (byte)(((over * alpha) + (under * (255 - alpha)) + 127) / 255);
}
