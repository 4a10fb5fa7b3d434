namespace FireDrill.Engine.Rendering.UI;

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
