using System.Numerics;

namespace FireDrill.Training.Interaction;

/// <summary>
/// A hand's pinch distance: the mean distance, in scene units, from the thumb tip to each of the
/// other fingertips, read from their world positions at every call. The two sides differ only in
/// the name under which they publish it.
/// </summary>
public abstract class PinchTracking : Component
{
    /// <summary>The object at the thumb tip.</summary>
    public SceneObject? Thumb;

    /// <summary>The objects at the other fingertips; the mean needs at least one.</summary>
    public SceneObject?[] OtherFingers = [];

    /// <summary>
    /// The mean thumb-to-finger distance. A hand that is not set up (no thumb, no fingers) has no
    /// distance and reads as wide open, so it never pinches; <see cref="OnCreate"/> says so once.
    /// </summary>
    protected float PinchDistance
    {
        get
        {
            if (Thumb is null || OtherFingers.Length == 0)
            {
                return float.PositiveInfinity;
            }
            var thumb = Thumb.Transform.Position;
            var sum = 0f;
            foreach (var finger in OtherFingers)
            {
                if (finger is null)
                {
                    return float.PositiveInfinity;
                }
                sum += Vector3.Distance(thumb, finger.Transform.Position);
            }
            return sum / OtherFingers.Length;
        }
    }

    protected override void OnCreate()
    {
        if (Thumb is null || OtherFingers.Length == 0 || Array.Exists(OtherFingers, f => f is null))
        {
            Log.Error($"{this}: {nameof(Thumb)} and every entry of {nameof(OtherFingers)} (at least one) must be set; this hand never pinches");
        }
    }
}
