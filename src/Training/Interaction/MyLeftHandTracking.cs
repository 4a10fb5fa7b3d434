namespace FireDrill.Training.Interaction;

/// <summary>The left hand's pinch distance; on the left hand object.</summary>
public sealed class MyLeftHandTracking : PinchTracking
{
    public float LeftInterFingersDistance => PinchDistance;
}
