using System.Numerics;

namespace FireDrill.Engine.Rendering.UI;

/// <summary>
/// Tells screen overlays about the pointer once per frame, right after input: the topmost active
/// overlay under it whose object has an <see cref="IPointerHandler"/> is the one hovered. The
/// pointer is the first touch while a finger is on the screen, the mouse otherwise (pressed: the
/// left button).
/// </summary>
internal sealed class UIPointer
{
    private ScreenOverlay? _hovered;
    private ScreenOverlay? _pressed;
    private bool _wasDown;

    public void Update(World world)
    {
        var input = world.Input;
        Vector2 at;
        bool down;
        if (input.TouchCount > 0)
        {
            var first = input.GetTouch(0);
            at = first.Position;
            down = first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else
        {
            at = input.MousePosition;
            down = input.GetMouseButton(MouseButton.Left);
        }

        var hovered = world.Graphics.PointerTargetAt(at);
        if (!ReferenceEquals(hovered, _hovered))
        {
            Notify(world, _hovered, static h => h.OnPointerExit());
            _hovered = hovered;
            Notify(world, _hovered, static h => h.OnPointerEnter());
        }
        if (down && !_wasDown)
        {
            _pressed = hovered;
            Notify(world, _pressed, static h => h.OnPointerDown());
        }
        else if (!down && _wasDown)
        {
            Notify(world, _pressed, static h => h.OnPointerUp());
            _pressed = null;
        }
        _wasDown = down;
    }

    /// <summary>The pointer handlers on the overlay's object, each in its own guard.</summary>
    private static void Notify(World world, ScreenOverlay? overlay, Action<IPointerHandler> call)
    {
        if (overlay is null || overlay.IsDestroyed)
        {
            return;
        }
        foreach (var component in overlay.SceneObject.Components.ToArray())
        {
            if (component is IPointerHandler handler and Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    world.Log.Error($"{component}: pointer call failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }
}
