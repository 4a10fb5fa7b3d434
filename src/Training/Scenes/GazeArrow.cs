using System.Numerics;

namespace FireDrill.Training.Scenes;

/// <summary>
/// An arrow at the left or right edge of the window pointing the way the observer must turn to
/// see <see cref="Target"/>: shown while the target's label is off screen.
/// </summary>
public sealed class GazeArrow : Behaviour
{
    public const string LeftText = "◀ trainee's gaze";

    public const string RightText = "trainee's gaze ▶";

    public Transform? Target;

    public Camera? Camera;

    public UIText? Arrow;

    protected override void OnLateUpdate()
    {
        if (Target is null || Camera is null || Arrow is null)
        {
            return;
        }
        var seen = Camera.Transform.InverseTransformDirection(Target.Position - Camera.Transform.Position);
        var right = seen.X >= 0;
        Arrow.Anchor = right ? ScreenAnchor.Right : ScreenAnchor.Left;
        Arrow.Offset = new Vector2(right ? -12 : 12, 0);
        Arrow.Text = right ? RightText : LeftText;
    }
}
