using System.Numerics;

namespace FireDrill.Training.Interaction;

/// <summary>The pose of a permanently attached object in one hand, relative to that hand.</summary>
public sealed class CustomGrab
{
    /// <summary>Local position under the hand.</summary>
    public Vector3 position;

    /// <summary>Local Euler angles under the hand, in degrees.</summary>
    public Vector3 rotation;
}
