using System.Numerics;

namespace FireDrill.Engine.XR;

/// <summary>
/// The headset runtime's hand: whether it is tracked, whether it pinches, and its fingertips.
/// Fingers sit in an open pose, or closed onto the index tip while pinching, in the hand's own
/// axes (+z along the fingers, +y the back of the hand).
/// </summary>
public sealed class XRHand : Behaviour
{
    public Handedness Side { get; internal set; }

    public bool IsTracked { get; internal set; } = true;

    public bool IsPinching { get; internal set; }

    public Transform ThumbTip { get; internal set; } = null!;

    public Transform IndexTip { get; internal set; } = null!;

    public Transform MiddleTip { get; internal set; } = null!;

    public Transform RingTip { get; internal set; } = null!;

    public Transform PinkyTip { get; internal set; } = null!;

    /// <summary>Open pose of the right hand's tips: thumb, index, middle, ring, little finger.</summary>
    private static readonly Vector3[] s_open =
    [
        new(-0.045f, -0.01f, 0.05f),
        new(-0.02f, 0f, 0.095f),
        new(0f, 0f, 0.1f),
        new(0.02f, 0f, 0.095f),
        new(0.038f, 0f, 0.08f),
    ];

    /// <summary>Pinch pose: the thumb meets the index tip, the other fingers curl in.</summary>
    private static readonly Vector3[] s_pinch =
    [
        new(-0.02f, -0.011f, 0.085f),
        new(-0.02f, -0.005f, 0.085f),
        new(-0.005f, -0.015f, 0.07f),
        new(0.01f, -0.02f, 0.06f),
        new(0.022f, -0.02f, 0.055f),
    ];

    /// <summary>The tips' local positions for a pose; the left hand mirrors the right across x.</summary>
    public static Vector3 TipPosition(Handedness side, int finger, bool pinching)
    {
        var p = (pinching ? s_pinch : s_open)[finger];
        return side == Handedness.Right ? p : p with { X = -p.X };
    }

    internal void PoseFingers()
    {
        ThumbTip.LocalPosition = TipPosition(Side, 0, IsPinching);
        IndexTip.LocalPosition = TipPosition(Side, 1, IsPinching);
        MiddleTip.LocalPosition = TipPosition(Side, 2, IsPinching);
        RingTip.LocalPosition = TipPosition(Side, 3, IsPinching);
        PinkyTip.LocalPosition = TipPosition(Side, 4, IsPinching);
    }
}
