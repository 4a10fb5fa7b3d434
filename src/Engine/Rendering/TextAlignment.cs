namespace FireDrill.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
