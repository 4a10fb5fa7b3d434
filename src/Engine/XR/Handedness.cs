namespace FireDrill.Engine;

public enum Handedness
{
    Left,
    Right,
}
