namespace FireDrill.Engine.Rendering.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
