namespace FireDrill.Brisa.Bench;

/// <summary>
/// A 1280 × 720 picture that looks rendered: a lit room (shaded wall and floor), boxes with flat
/// shaded faces, a red panel with text, soft light; no noise. At quality 40 and 4:2:0 it comes to
/// a JPEG of about the size the trainee's view has (some 20–40 KB).
/// </summary>
public static class ViewFrame
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>RGB rows, bottom row first (the engine's order).</summary>
    public static byte[] Rows()
    {
        using var texture = Texture();
        return texture.GetRawTextureData();
    }

    public static Texture2D Texture()
    {
        var t = new Texture2D(Width, Height, TextureFormat.RGB24);
        var horizon = Height * 0.38f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x - 900f) / Width;
                var glow = MathF.Exp(-((dx * dx) + (((y - 200f) / Height) * ((y - 200f) / Height))) * 6) * 0.25f;
                var c = y > horizon
                    ? new Color(0.74f - (y * 0.00012f) + glow, 0.72f - (y * 0.0001f) + glow, 0.66f + (glow * 0.6f))
                    : new Color(0.5f + (y * 0.0003f) + glow, 0.45f + (y * 0.0003f) + glow, 0.4f + (y * 0.0002f));
                t.SetPixel(x, y, c);
            }
        }
        Box(t, 430, 120, 420, 200, new Color(0.45f, 0.3f, 0.2f));
        Box(t, 520, 330, 70, 90, new Color(0.8f, 0.12f, 0.1f));
        Box(t, 980, 60, 160, 380, new Color(0.25f, 0.35f, 0.55f));
        Disc(t, 660, 360, 46, new Color(0.2f, 0.55f, 0.9f));
        using var panel = TextRenderer.Render("Požár! Stiskněte tlačítko hlásiče.", new TextStyle
        {
            FontSize = 40,
            Bold = true,
            Color = Color.White,
            Background = new Color(0.7f, 0.08f, 0.06f),
            Alignment = TextAlignment.Center,
            CenterVertically = true,
        }, 520, 130);
        Paste(t, panel, 380, 520);
        return t;
    }

    /// <summary>A box seen a little from above and the side: front, top and side faces in three shades.</summary>
    private static void Box(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        Fill(t, x0, y0, w, h, (x, y) => Shade(c, 0.85f + (0.1f * y / h)));
        Fill(t, x0 + 20, y0 + h, w, 24, (_, _) => Shade(c, 1.15f));
        Fill(t, x0 + w, y0 + 20, 20, h, (_, y) => Shade(c, 0.6f + (0.05f * y / h)));
    }

    private static void Disc(Texture2D t, int cx, int cy, int r, Color c)
    {
        for (var y = -r; y <= r; y++)
        {
            for (var x = -r; x <= r; x++)
            {
                var d = MathF.Sqrt((x * x) + (y * y)) / r;
                if (d <= 1)
                {
                    t.SetPixel(cx + x, cy + y, Shade(c, 1.2f - (0.5f * d) + (0.2f * y / r)));
                }
            }
        }
    }

    private static void Fill(Texture2D t, int x0, int y0, int w, int h, Func<int, int, Color> color)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (x0 + x < t.Width && y0 + y < t.Height)
                {
                    t.SetPixel(x0 + x, y0 + y, color(x, y));
                }
            }
        }
    }

    private static void Paste(Texture2D t, Texture2D source, int x0, int y0)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var s = source.GetPixel(x, y);
                var d = t.GetPixel(x0 + x, y0 + y);
                t.SetPixel(x0 + x, y0 + y, new Color(d.R + ((s.R - d.R) * s.A), d.G + ((s.G - d.G) * s.A), d.B + ((s.B - d.B) * s.A)));
            }
        }
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>Writes the rows as a binary PPM (top row first, as image files have it) for tjbench.</summary>
    public static void WritePpm(byte[] bottomFirstRgb, string path) => WritePpm(bottomFirstRgb, Width, Height, path);

    /// <summary>Writes RGB rows (bottom first) of any size as a binary PPM, top row first, as tjbench reads it.</summary>
    public static void WritePpm(byte[] bottomFirstRgb, int width, int height, string path)
    {
        using var file = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n");
        file.Write(header);
        for (var y = height - 1; y >= 0; y--)
        {
            file.Write(bottomFirstRgb, y * width * 3, width * 3);
        }
    }
}
