namespace FireDrill.Training.Interaction;

/// <summary>
/// A grabbable object with a pose per hand for permanent attachment (<see cref="grab"/>: element
/// 0 for the right hand, 1 for the left) and a kinematic body once attached. Snap zones never take
/// it.
/// </summary>
public sealed class MyGrabbableObject_2 : PinchGrabbable
{
    public CustomGrab?[] grab = [];

    protected override bool KinematicWhenAttached => true;

    protected override void PlaceInHand(bool left)
    {
        var index = left ? 1 : 0;
        if (index >= grab.Length || grab[index] is not { } pose)
        {
            // The attachment itself still happens: the object stays where the hand took it.
            Log.Error($"{this}: {nameof(grab)}[{index}], the pose for the {(left ? "left" : "right")} hand, is not set");
            return;
        }
        Transform.LocalPosition = pose.position;
        Transform.LocalEulerAngles = pose.rotation;
    }
}
