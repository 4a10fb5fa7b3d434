using System.Numerics;

namespace FireDrill.Engine.XR;

/// <summary>What the headset reports for one hand. Written by the window or by automation, read once per frame by the rig.</summary>
public sealed class HandState
{
    public bool IsTracked { get; set; } = true;

    public bool IsPinching { get; set; }

    /// <summary>Where the index fingertip should be, in world space; null leaves the hand at rest in front of the body.</summary>
    public Vector3? IndexTipTarget { get; set; }

    /// <summary>World rotation of the hand; null turns it with the head's yaw.</summary>
    public Quaternion? Rotation { get; set; }
}
