using System.Numerics;

namespace FireDrill.Engine.XR;

/// <summary>
/// The headset's camera rig. Below its object sits the tracking space (at the rig's origin), and in
/// it the head-tracked "CenterEyeAnchor" with the eye camera, the two eye anchors and the two hand
/// anchors. Moving, turning or re-parenting the rig moves the trainee; tracking moves the anchors.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>Distance between the eyes, in metres.</summary>
    public const float InterpupillaryDistance = 0.064f;

    private static readonly Vector3 s_rightHandRest = new(0.18f, -0.42f, 0.38f);

    public Transform TrackingSpace { get; internal set; } = null!;

    public Transform CenterEyeAnchor { get; internal set; } = null!;

    public Transform LeftEyeAnchor { get; internal set; } = null!;

    public Transform RightEyeAnchor { get; internal set; } = null!;

    public Transform LeftHandAnchor { get; internal set; } = null!;

    public Transform RightHandAnchor { get; internal set; } = null!;

    public XRHand LeftHand { get; internal set; } = null!;

    public XRHand RightHand { get; internal set; } = null!;

    /// <summary>Render with one camera per eye instead of the centre-eye camera.</summary>
    public bool UsePerEyeCameras { get; set; }

    public XRHand Hand(Handedness side) => side == Handedness.Left ? LeftHand : RightHand;

    protected internal override void OnEnable() => World.Headset.Register(this);

    protected internal override void OnDisable() => World.Headset.Unregister(this);

    internal void ApplyTracking(HeadsetState state)
    {
        CenterEyeAnchor.SetLocalPose(state.HeadPosition, state.HeadRotation);
        var halfIpd = Vector3.Transform(new Vector3(InterpupillaryDistance / 2, 0, 0), state.HeadRotation);
        LeftEyeAnchor.SetLocalPose(state.HeadPosition - halfIpd, state.HeadRotation);
        RightEyeAnchor.SetLocalPose(state.HeadPosition + halfIpd, state.HeadRotation);
        PlaceHand(RightHand, RightHandAnchor, state.RightHand);
        PlaceHand(LeftHand, LeftHandAnchor, state.LeftHand);
    }

    private void PlaceHand(XRHand hand, Transform anchor, HandState state)
    {
        hand.IsTracked = state.IsTracked;
        if (!state.IsTracked)
        {
            // An untracked hand stays where it was last seen.
            return;
        }
        hand.IsPinching = state.IsPinching;
        hand.PoseFingers();

        var headYaw = Rotations.AboutY(Rotations.ToEuler(CenterEyeAnchor.Rotation).Y);
        var rotation = state.Rotation ?? headYaw;
        Vector3 position;
        if (state.IndexTipTarget is { } target)
        {
            // The fingertip's offset from the hand, in the hand's axes (scale included), turned to the new rotation.
            var tipOffset = hand.IndexTip.Position - hand.Transform.Position;
            var tipInHand = Vector3.Transform(tipOffset, Quaternion.Inverse(hand.Transform.Rotation));
            position = target - Vector3.Transform(tipInHand, rotation);
        }
        else
        {
            var rest = hand.Side == Handedness.Right ? s_rightHandRest : s_rightHandRest with { X = -s_rightHandRest.X };
            position = CenterEyeAnchor.Position + Vector3.Transform(rest, headYaw);
        }
        anchor.SetPositionAndRotation(position, rotation);
    }
}
