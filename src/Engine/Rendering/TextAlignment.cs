namespace FireDrill.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
