namespace FireDrill.Training.Interaction;

/// <summary>The right hand's pinch distance; on the right hand object.</summary>
public sealed class MyRightHandTracking : PinchTracking
{
    public float RightInterFingersDistance => PinchDistance;
}
