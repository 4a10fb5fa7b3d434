using SkiaSharp;

namespace FireDrill.Engine.Rendering.UI;

/// <summary>
/// Draws text into textures (panels, labels, overlays) with DejaVu Sans, a system font that has
/// the Czech letters, through SkiaSharp. Works headless: nothing here touches the GPU. Lines break
/// at "\n" and, in a texture of given width, between words.
/// </summary>
public static class TextRenderer
{
    /// <summary>Where the font files are looked for, first match wins.</summary>
    private static readonly string[] s_fontFolders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts", "/usr/local/share/fonts"];

    private static readonly Lazy<SKTypeface> s_regular = new(() => LoadFont("DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> s_bold = new(() => LoadFont("DejaVuSans-Bold.ttf"));

    /// <summary>The font file in use, or null when none was found (the text then uses Skia's default face).</summary>
    public static string? FontPath { get; private set; }

    /// <summary>Whether the font has a glyph for every character of <paramref name="text"/>.</summary>
    public static bool CanDraw(string text, bool bold = false)
    {
        using var font = new SKFont(bold ? s_bold.Value : s_regular.Value, 16);
        return font.ContainsGlyphs(text.Replace("\n", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text drawn into a new RGBA32 texture. A width or height of 0 fits the texture to the
    /// text; a given width wraps lines between words to fit inside the padding.
    /// </summary>
    public static Texture2D Render(string text, TextStyle style, int width = 0, int height = 0)
    {
        using var font = Font(style);
        using var paint = new SKPaint { Color = ToSk(style.Color), IsAntialias = true };
        var pad = Math.Max(0, style.Padding);
        var (lines, w, h, textHeight) = Measure(text, style, font, width, height);
        var metrics = font.Metrics;
        var lineHeight = font.Spacing * style.LineSpacing;

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(ToSk(style.Background));
            var top = style.CenterVertically ? (h - textHeight) / 2 : pad;
            var baseline = top - metrics.Ascent;
            foreach (var line in lines)
            {
                var lineWidth = font.MeasureText(line);
                var x = style.Alignment switch
                {
                    TextAlignment.Center => (w - lineWidth) / 2,
                    TextAlignment.Right => w - pad - lineWidth,
                    _ => pad,
                };
                canvas.DrawText(line, x, baseline, font, paint);
                baseline += lineHeight;
            }
        }
        var texture = new Texture2D(w, h, TextureFormat.RGBA32) { Name = "Text", WrapMode = TextureWrapMode.Clamp };
        CopyFlipped(bitmap, texture);
        texture.Apply();
        return texture;
    }

    /// <summary>The size in pixels of the texture <see cref="Render"/> makes of the same arguments, without drawing it.</summary>
    public static (int Width, int Height) Measure(string text, TextStyle style, int width = 0, int height = 0)
    {
        using var font = Font(style);
        var (_, w, h, _) = Measure(text, style, font, width, height);
        return (w, h);
    }

    private static (List<string> Lines, int Width, int Height, float TextHeight) Measure(string text, TextStyle style, SKFont font, int width, int height)
    {
        var pad = Math.Max(0, style.Padding);
        var lines = Layout(text, font, width > 0 ? width - (2 * pad) : float.PositiveInfinity);
        var metrics = font.Metrics;
        var lineHeight = font.Spacing * style.LineSpacing;
        var textWidth = lines.Count == 0 ? 0 : lines.Max(l => font.MeasureText(l));
        var textHeight = (lines.Count * lineHeight) - (lineHeight - (metrics.Descent - metrics.Ascent));
        var w = width > 0 ? width : (int)MathF.Ceiling(textWidth) + (2 * pad);
        var h = height > 0 ? height : (int)MathF.Ceiling(textHeight) + (2 * pad);
        return (lines, Math.Max(1, w), Math.Max(1, h), textHeight);
    }

    private static SKFont Font(TextStyle style) =>
        new(style.Bold ? s_bold.Value : s_regular.Value, style.FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>Skia's rows run top first; the engine's run bottom first.</summary>
    internal static void CopyFlipped(SKBitmap bitmap, Texture2D texture)
    {
        var rowBytes = texture.Width * texture.BytesPerPixelOfFormat;
        var source = bitmap.GetPixelSpan();
        var target = texture.PixelData;
        for (var y = 0; y < texture.Height; y++)
        {
            source.Slice(y * bitmap.RowBytes, rowBytes).CopyTo(target.Slice((texture.Height - 1 - y) * rowBytes, rowBytes));
        }
    }

    private static List<string> Layout(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureText(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private static SKTypeface LoadFont(string file)
    {
        foreach (var folder in s_fontFolders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            var path = Directory.EnumerateFiles(folder, file, SearchOption.AllDirectories).FirstOrDefault();
            if (path is not null && SKTypeface.FromFile(path) is { } face)
            {
                FontPath ??= path;
                return face;
            }
        }
        return SKTypeface.Default;
    }

    private static SKColor ToSk(Color c) =>
        new(Texture2D.ToByte(c.R), Texture2D.ToByte(c.G), Texture2D.ToByte(c.B), Texture2D.ToByte(c.A));
}
