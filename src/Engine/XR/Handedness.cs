namespace FireDrill.Engine.XR;

public enum Handedness
{
    Left,
    Right,
}
