namespace FireDrill.Engine.Rendering.UI;

/// <summary>
/// A behaviour on a screen overlay's object that hears the pointer (the mouse, or the first touch)
/// on that overlay: pressed and released, and entering and leaving it. The release goes to the
/// overlay that was pressed, wherever the pointer is by then.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerUp();

    void OnPointerEnter();

    void OnPointerExit();
}
