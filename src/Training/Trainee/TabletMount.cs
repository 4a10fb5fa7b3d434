using System.Numerics;

namespace FireDrill.Training.Trainee;

/// <summary>
/// Holds the trainee's tablet in front of them: whenever the headset rig has been placed (at a
/// spawn point, or moved in any other way), the tablet is put <see cref="Offset"/> from the eye in
/// the direction the eye faces, turned by <see cref="Yaw"/> and tilted back by <see cref="Tilt"/>
/// so that its face looks at the eye. It is held low and a little to the left, as in the left
/// hand, leaving the view ahead and the reach of the right hand free for the room. Between placements it stays where it is, so the trainee can look around the room and back
/// at it, as at a tablet held still. It acts in the late step, after the sequences that move the
/// rig, so the tablet is never drawn a frame behind.
/// </summary>
public sealed class TabletMount : Behaviour
{
    /// <summary>The headset rig whose eye the tablet stays in front of.</summary>
    public CameraRig? Rig;

    /// <summary>From the eye in the eye's yaw frame, in metres: right, up, ahead.</summary>
    public Vector3 Offset = new(-0.22f, -0.16f, 0.46f);

    /// <summary>Degrees the tablet is turned about the vertical, relative to the eye's facing (negative: its face turns right, towards the eye).</summary>
    public float Yaw = -20f;

    /// <summary>Degrees the top of the tablet leans away from the trainee.</summary>
    public float Tilt = 25f;

    private Vector3 _rigPosition;
    private Quaternion _rigRotation;
    private bool _placed;

    /// <summary>Puts the tablet in front of the eye now.</summary>
    public void Place()
    {
        var rig = this.Require(Rig);
        var eye = rig.CenterEyeAnchor;
        var yaw = eye.EulerAngles.Y;
        Transform.Position = eye.Position + Vector3.Transform(Offset, Rotations.AboutY(yaw));
        Transform.Rotation = Rotations.FromEuler(Tilt, yaw + Yaw, 0);
        _rigPosition = rig.Transform.Position;
        _rigRotation = rig.Transform.Rotation;
        _placed = true;
    }

    protected override void OnLateUpdate()
    {
        var rig = this.Require(Rig).Transform;
        if (!_placed || rig.Position != _rigPosition || rig.Rotation != _rigRotation)
        {
            Place();
        }
    }
}
