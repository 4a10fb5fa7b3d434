using System.Numerics;

namespace FireDrill.Training.Interaction;

/// <summary>
/// The grabbable object that snap zones work with. A permanent attachment can put it at one pose
/// for either hand, and leaves its body dynamic without gravity.
/// </summary>
public sealed class MyGrabbableObject : PinchGrabbable
{
    /// <summary>Local position under the hand for a permanent attachment.</summary>
    public float PositionX, PositionY, PositionZ;

    /// <summary>Local Euler angles under the hand for a permanent attachment, in degrees.</summary>
    public float RotationX, RotationY, RotationZ;

    protected override bool KinematicWhenAttached => false;

    protected override void PlaceInHand(bool left)
    {
        Transform.LocalPosition = new Vector3(PositionX, PositionY, PositionZ);
        Transform.LocalEulerAngles = new Vector3(RotationX, RotationY, RotationZ);
    }
}
