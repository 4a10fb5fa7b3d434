
namespace Brisa.Utilities;

/// <summary>
/// Keeps screen elements on a scene object: every frame it places each of <see cref="targetRect"/>
/// where the main camera sees <see cref="reference"/>, and raises <see cref="OnScreenEvent"/> or, when
/// the object is behind the camera or more than half a screen beyond an edge, <see cref="OffScreenEvent"/>.
/// </summary>
public sealed class WorldToScreenSpace : Behaviour
{
    public Transform? reference;

    public Transform[] targetRect = [];

    public SceneEvent OnScreenEvent = new();

    public SceneEvent OffScreenEvent = new();

    public void InvokeOnScreen() => OnScreenEvent.Invoke();

    public void InvokeOffScreen() => OffScreenEvent.Invoke();

    public void DebugTest(string _text) => Log.Info("Trigger Debug: " + _text);

    protected override void OnStart() => InvokeOffScreen();

    protected override void OnDisable() => InvokeOffScreen();

    protected override void OnUpdate()
    {
        var camera = World.Graphics.MainCamera ?? throw new InvalidOperationException("WorldToScreenSpace needs a main camera");
        var followed = reference ?? throw new InvalidOperationException("WorldToScreenSpace needs its reference");
        var p = camera.WorldToScreenPoint(followed.Position);
        foreach (var rect in targetRect)
        {
            rect.Position = p;
        }
        var (w, h) = (World.Graphics.ScreenWidth, World.Graphics.ScreenHeight);
        // NaN (a point in the camera's own plane) fails every comparison: counted as off screen too.
        var onScreen = p.Z >= 0 && p.X >= -0.5f * w && p.X <= 1.5f * w && p.Y >= -0.5f * h && p.Y <= 1.5f * h;
        if (onScreen)
        {
            InvokeOnScreen();
        }
        else
        {
            InvokeOffScreen();
        }
    }
}
