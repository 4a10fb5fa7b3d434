namespace FireDrill.Engine.Rendering.UI;

/// <summary>
/// Text shown over the window (status lines, help), drawn with the system font so Czech diacritics
/// come out right. The picture is made again only when the text or its style changes.
/// </summary>
public sealed class UIText : ScreenOverlay, ITextDisplay
{
    private Texture2D? _texture;
    private TextStyle? _drawnStyle;
    private string? _drawnText;

    public string Text { get; set; } = "";

    public TextStyle Style { get; set; } = new();

    internal override Texture? Content
    {
        get
        {
            if (Text.Length == 0)
            {
                return null;
            }
            if (_texture is null || _drawnText != Text || _drawnStyle != Style)
            {
                var width = Size.X > 0 ? (int)Size.X : 0;
                var height = Size.Y > 0 ? (int)Size.Y : 0;
                var fresh = TextRenderer.Render(Text, Style, width, height);
                _texture?.Dispose();
                _texture = fresh;
                _drawnText = Text;
                _drawnStyle = Style;
            }
            return _texture;
        }
    }

    protected internal override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
