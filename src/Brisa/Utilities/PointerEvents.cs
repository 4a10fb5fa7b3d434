
namespace Brisa.Utilities;

/// <summary>
/// A press-and-hold button on a UI image: while the pointer holds it down, <see cref="OnPressEvent"/>
/// is raised every frame and the image takes <see cref="ColorOnPress"/>; pressing and releasing raise
/// <see cref="OnPressEnterEvent"/> and <see cref="OnPressExitEvent"/>.
/// </summary>
public class PointerEvents : Behaviour, IPointerHandler
{
    /// <summary>The image coloured while pressed; the image on this object when not set.</summary>
    public RawImage? mask;

    public Color ColorOnNormal = Color.White;

    public Color ColorOnPress = Color.White;

    public SceneEvent OnPressEvent = new();

    public SceneEvent OnPressEnterEvent = new();

    public SceneEvent OnPressExitEvent = new();

    public bool isPressed;

    public virtual void OnPointerDown()
    {
        isPressed = true;
        OnPressEnterEvent.Invoke();
    }

    public virtual void OnPointerUp()
    {
        isPressed = false;
        OnPressExitEvent.Invoke();
    }

    public virtual void OnPointerEnter()
    {
    }

    public virtual void OnPointerExit()
    {
    }

    protected override void OnStart()
    {
        mask ??= GetComponent<RawImage>();
        if (mask is not null)
        {
            ColorOnNormal = mask.Color;
        }
    }

    protected override void OnUpdate()
    {
        if (isPressed)
        {
            OnPressEvent.Invoke();
        }
        if (mask is not null)
        {
            mask.Color = isPressed ? ColorOnPress : ColorOnNormal;
        }
    }
}
