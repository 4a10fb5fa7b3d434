namespace FireDrill.Engine.Rendering.UI;

/// <summary>A texture shown over the window (a stream preview, a camera's render texture).</summary>
public sealed class RawImage : ScreenOverlay
{
    public Texture? Texture { get; set; }

    internal override Texture? Content => Texture;
}
