namespace FireDrill.Engine.Rendering;

/// <summary>The point of the window an overlay is placed from.</summary>
public enum ScreenAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
