using System.Numerics;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Panorama;

/// <summary>
/// An arrow at the left or right edge of the window pointing the way the observer must turn to
/// see <see cref="Target"/>: shown while the target's label is off screen.
/// </summary>
public sealed class GazeArrow : Behaviour
{
    public const string LeftKey = "observer.gaze-left";

    public const string RightKey = "observer.gaze-right";

    public Transform? Target;

    public Camera? Camera;

    public UIText? Arrow;

    private string? _left;
    private string? _right;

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
        Arrow.Text = right ? (_right ??= TextTable.Text(World, RightKey)) : (_left ??= TextTable.Text(World, LeftKey));
    }
}
