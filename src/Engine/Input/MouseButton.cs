namespace FireDrill.Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
