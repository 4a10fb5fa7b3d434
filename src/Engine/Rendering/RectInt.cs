namespace FireDrill.Engine.Rendering;

/// <summary>A rectangle of whole pixels; (X, Y) is its bottom-left corner, y counted upwards.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;
}
