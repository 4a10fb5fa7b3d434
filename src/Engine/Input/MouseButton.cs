/*
 * Numbers the mouse buttons from zero, as InputState indexes arrays by them.
 */
namespace FireDrill.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
