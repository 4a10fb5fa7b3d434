namespace FireDrill.Engine.Rendering.UI;

/// <summary>How text is drawn into a texture: size in pixels, colours, weight, alignment and margins.</summary>
public sealed record TextStyle
{
    /// <summary>Height of the font (its em size) in pixels.</summary>
    public float FontSize { get; init; } = 24f;

    public Color Color { get; init; } = Color.White;

    /// <summary>Fills the texture behind the text; clear by default.</summary>
    public Color Background { get; init; } = Color.Clear;

    public bool Bold { get; init; }

    public TextAlignment Alignment { get; init; } = TextAlignment.Left;

    /// <summary>Centre the block of lines vertically in a texture taller than the text.</summary>
    public bool CenterVertically { get; init; }

    /// <summary>Space around the text, in pixels.</summary>
    public int Padding { get; init; } = 4;

    /// <summary>Distance between baselines as a multiple of the font's own line spacing.</summary>
    public float LineSpacing { get; init; } = 1f;
}
