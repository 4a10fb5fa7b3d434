using System.Numerics;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Building;

/// <summary>What a picture or a button says by its colour.</summary>
public enum Tone
{
    /// <summary>Information and ordinary choices.</summary>
    Neutral,

    /// <summary>A fire, an alarm, a report.</summary>
    Alarm,

    /// <summary>All clear, done.</summary>
    Safe,

    /// <summary>The one thing to do next.</summary>
    Action,
}

/// <summary>
/// The pictures of the display panels, the labels of the buttons and the signs of the building:
/// text in the world's language (<see cref="Assessor.Language"/>) drawn into textures when the scene
/// is built, on unlit materials named after the field that refers to them. The textures belong to
/// the scene: an owner object disposes of them when the scene is unloaded.
/// </summary>
public sealed class Pictures
{
    /// <summary>Pixels of a tablet picture: enough for the panel at the distance the tablet is held.</summary>
    public static readonly Vector2 TabletPicture = new(640, 474);

    /// <summary>The share of a tablet picture's height above the buttons, where its text goes.</summary>
    public const float TextShare = 0.5f;

    private const float ButtonPixelsPerMetre = 1800;
    private const float SignPixelsPerMetre = 700;
    private const int MaxPixels = 1024;

    /// <summary>The least share of a label's font size it may shrink to and still read as a button's label.</summary>
    public const float MinLabelShare = 0.7f;

    private static readonly Color s_panel = new(0.09f, 0.12f, 0.17f);
    private static readonly Color s_tray = new(0.06f, 0.08f, 0.11f);
    private static readonly Color s_ink = new(0.97f, 0.97f, 0.95f);

    private readonly World _world;

    public Pictures(Scene scene)
    {
        _world = scene.World;
        Language = Assessor.Of(scene.World).Language;
        Owner = scene.CreateObject("Textury").AddComponent<TextureOwner>();
    }

    /// <summary>The language the pictures are drawn in.</summary>
    public Language Language { get; }

    /// <summary>The text under <paramref name="key"/> in the pictures' language (see <see cref="TextTable.Get"/>).</summary>
    public string Text(string key) => TextTable.Text(_world, Language, key);

    /// <summary>The scene's owner of textures: these pictures and any other the scene makes.</summary>
    public TextureOwner Owner { get; }

    /// <summary>
    /// An instruction picture for a display panel: a title on a band of the tone's colour and the
    /// text under it. On the tablet the lower part is left for the buttons that sit over it: half
    /// of the picture, or what <paramref name="textShare"/> leaves where the buttons take fewer rows.
    /// Without <paramref name="wrap"/> each line of the text stays one line, drawn smaller where
    /// one is too long.
    /// </summary>
    public Material Instruction(string name, string title, string text, Tone tone, Vector2? pixels = null, bool buttons = true,
        float textShare = TextShare, bool wrap = true)
    {
        var (w, h) = Size(pixels ?? TabletPicture);
        var canvas = Canvas(name, w, h, s_panel);
        var band = (int)(h * (buttons ? 0.15f : 0.22f));
        var textHeight = buttons ? (int)(h * textShare) : h;
        if (buttons)
        {
            FillRows(canvas, 0, h - textHeight, s_tray);
        }
        FillRows(canvas, h - band, h, Colour(tone));
        var margin = (int)(w * 0.04f);
        var titleStyle = new TextStyle { FontSize = band * 0.55f, Bold = true, Color = s_ink, Alignment = TextAlignment.Center, Padding = 2 };
        StampCentred(canvas, Fit(title, titleStyle, w - (2 * margin), band, wrap: false), h - band, h);
        var bodyStyle = new TextStyle { FontSize = h * (buttons ? 0.056f : 0.072f), Color = s_ink, Padding = margin, LineSpacing = 1.08f };
        var body = Fit(text, bodyStyle, w, textHeight - band - (int)(h * 0.03f), wrap);
        Stamp(canvas, body, 0, h - band - (int)(h * 0.02f));
        return Finish(name, canvas);
    }

    /// <summary>The label of a button <paramref name="metres"/> wide and high: white words on the tone's colour.</summary>
    public Material Button(string name, string label, Tone tone, Vector2 metres)
    {
        var (w, h) = Size(metres * ButtonPixelsPerMetre);
        var canvas = Canvas(name, w, h, Colour(tone));
        Frame(canvas, 0.35f);
        var pad = Math.Max(4, Math.Min(w, h) / 10);
        var style = new TextStyle { FontSize = Math.Min(h * 0.36f, w * 0.2f), Bold = true, Color = s_ink, Alignment = TextAlignment.Center, Padding = 0 };
        var (drawn, size) = FitSized(label, style, w - (2 * pad), h - (2 * pad), wrap: true);
        StampCentred(canvas, drawn, 0, h);
        // A label squeezed far below its size is a text too long for its button: seen in the log.
        if (size < style.FontSize * MinLabelShare)
        {
            _world.Log.Warning($"the label '{label}' of '{name}' shrinks to {size / style.FontSize:P0} of its size to fit its button");
        }
        return Finish(name, canvas);
    }

    /// <summary>A sign in the building, <paramref name="metres"/> wide and high: its lines centred on the tone's colour.</summary>
    public Material Sign(string name, string text, Tone tone, Vector2 metres) =>
        Lines(name, text, Colour(tone), Size(metres * SignPixelsPerMetre), wrap: false);

    /// <summary>A subtitle of <paramref name="pixels"/>: light words on a dark band, wrapped onto two lines when long.</summary>
    public Material Subtitle(string name, string text, Vector2 pixels) => Lines(name, text, s_panel, Size(pixels), wrap: true);

    private Material Lines(string name, string text, Color background, (int W, int H) size, bool wrap)
    {
        var (w, h) = size;
        var canvas = Canvas(name, w, h, background);
        var lines = wrap ? 2 : text.Split('\n').Length;
        var pad = Math.Max(4, Math.Min(w, h) / 12);
        // Bold throughout: a sign is seen from afar, and thin strokes vanish when its picture is drawn small.
        var style = new TextStyle { FontSize = (h - (2 * pad)) * 0.8f / lines, Bold = !wrap, Color = s_ink, Alignment = TextAlignment.Center, Padding = 0 };
        StampCentred(canvas, Fit(text, style, w - (2 * pad), h - (2 * pad), wrap), 0, h);
        return Finish(name, canvas);
    }

    public static Color Colour(Tone tone) => tone switch
    {
        Tone.Alarm => new Color(0.75f, 0.12f, 0.1f),
        Tone.Safe => new Color(0.13f, 0.5f, 0.24f),
        Tone.Action => new Color(0.86f, 0.47f, 0.05f),
        _ => new Color(0.16f, 0.32f, 0.55f),
    };

    private Material Finish(string name, Texture2D canvas)
    {
        canvas.Apply();
        Owner.Own(canvas);
        return new Material(name, Color.White, "Unlit") { MainTexture = canvas };
    }

    private static (int W, int H) Size(Vector2 pixels)
    {
        var scale = Math.Min(1f, MaxPixels / Math.Max(pixels.X, pixels.Y));
        return (Math.Max(8, (int)(pixels.X * scale)), Math.Max(8, (int)(pixels.Y * scale)));
    }

    private static Texture2D Canvas(string name, int w, int h, Color background)
    {
        var canvas = new Texture2D(w, h, TextureFormat.RGBA32) { Name = name, WrapMode = TextureWrapMode.Clamp };
        canvas.Fill(background);
        return canvas;
    }

    /// <summary>Fills rows <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), counted from the bottom.</summary>
    private static void FillRows(Texture2D canvas, int from, int to, Color colour) =>
        canvas.FillRows(from, to, colour with { A = 1 });

    /// <summary>A border a twenty-fifth of the height wide, darkened by <paramref name="shade"/>.</summary>
    private static void Frame(Texture2D canvas, float shade)
    {
        var border = Math.Max(2, canvas.Height / 25);
        var pixels = canvas.PixelData;
        for (var y = 0; y < canvas.Height; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                if (x >= border && y >= border && x < canvas.Width - border && y < canvas.Height - border)
                {
                    continue;
                }
                var i = ((y * canvas.Width) + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    pixels[i + c] = (byte)(pixels[i + c] * (1 - shade));
                }
            }
        }
    }

    /// <summary>
    /// The text drawn as large as <paramref name="style"/> asks, or smaller until it fits
    /// <paramref name="width"/> by <paramref name="height"/> pixels: wrapped between words when
    /// <paramref name="wrap"/> is set, else each line whole.
    /// </summary>
    private static Texture2D Fit(string text, TextStyle style, int width, int height, bool wrap) =>
        FitSized(text, style, width, height, wrap).Drawn;

    private static (Texture2D Drawn, float FontSize) FitSized(string text, TextStyle style, int width, int height, bool wrap)
    {
        // A word is never broken, so wrapped text must also fit its longest word on one line.
        var longest = text.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries).MaxBy(w => w.Length) ?? text;
        // The sizes are measured, and only the size that fits is drawn.
        for (var attempt = 0; ; attempt++)
        {
            var drawn = TextRenderer.Measure(text, style, wrap ? width : 0);
            var scale = Math.Min(1f, Math.Min((float)width / drawn.Width, (float)height / drawn.Height));
            if (wrap)
            {
                scale = Math.Min(scale, (float)width / TextRenderer.Measure(longest, style).Width);
            }
            if (scale >= 0.999f || attempt == 6)
            {
                return (TextRenderer.Render(text, style, wrap ? width : 0), style.FontSize);
            }
            // Wrapped text reflows as it shrinks, so it shrinks in steps rather than in one go.
            style = style with { FontSize = style.FontSize * (wrap ? Math.Max(scale, 0.85f) : scale * 0.98f) };
        }
    }

    /// <summary>Lays the drawn text over the canvas centred across it and between rows <paramref name="bottom"/> and <paramref name="top"/>.</summary>
    private static void StampCentred(Texture2D canvas, Texture2D text, int bottom, int top) =>
        Stamp(canvas, text, Math.Max(0, (canvas.Width - text.Width) / 2), top - Math.Max(0, (top - bottom - text.Height) / 2));

    /// <summary>
    /// Lays the drawn text over the canvas with its top row at <paramref name="top"/> (rows counted
    /// from the bottom), cutting off what falls below <paramref name="floor"/>; then frees the text.
    /// </summary>
    private static void Stamp(Texture2D canvas, Texture2D text, int left, int top, int floor = 0)
    {
        using (text)
        {
            var src = text.PixelData;
            var dst = canvas.PixelData;
            for (var ty = 0; ty < text.Height; ty++)
            {
                var cy = top - text.Height + ty;
                if (cy < floor || cy >= canvas.Height)
                {
                    continue;
                }
                for (var tx = 0; tx < text.Width && left + tx < canvas.Width; tx++)
                {
                    var s = ((ty * text.Width) + tx) * 4;
                    var a = src[s + 3];
                    if (a == 0)
                    {
                        continue;
                    }
                    var d = ((cy * canvas.Width) + left + tx) * 4;
                    for (var c = 0; c < 3; c++)
                    {
                        dst[d + c] = (byte)(((src[s + c] * a) + (dst[d + c] * (255 - a))) / 255);
                    }
                }
            }
        }
    }
}
