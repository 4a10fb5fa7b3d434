using System.Numerics;

namespace FireDrill.Engine.XR;

/// <summary>
/// Builds the simulated headset in a scene: the camera rig, the head-tracked "CenterEyeAnchor"
/// with the eye camera and the listener, and two hands. Each hand object ("RightHand", "LeftHand")
/// carries the hand component, a kinematic body and a palm trigger tagged "rukaPrava" / "rukaLeva";
/// its fingertips are trigger spheres, the thumb and index tips named "Finger1" / "Finger2" (right)
/// and "Finger3" / "Finger4" (left), the index tips tagged "Dotyk".
/// </summary>
public static class HeadsetRig
{
    public const string RightHandName = "RightHand";
    public const string LeftHandName = "LeftHand";
    public const string CenterEyeName = "CenterEyeAnchor";
    public const string FingertipTag = "Dotyk";
    public const string RightHandTag = "rukaPrava";
    public const string LeftHandTag = "rukaLeva";

    /// <summary>Radius of a fingertip collider, in metres.</summary>
    public const float FingertipRadius = 0.01f;

    public static CameraRig Build(Scene scene, string name = "OVRCameraRig", SceneObject? parent = null)
    {
        var rigObject = scene.CreateObject(name, parent);
        var trackingSpace = scene.CreateObject("TrackingSpace", rigObject);
        var leftEye = scene.CreateObject("LeftEyeAnchor", trackingSpace);
        var centerEye = scene.CreateObject(CenterEyeName, trackingSpace);
        var rightEye = scene.CreateObject("RightEyeAnchor", trackingSpace);
        centerEye.Tag = Camera.MainCameraTag;
        centerEye.Transform.LocalPosition = new Vector3(0, HeadsetState.StandingEyeHeight, 0);
        centerEye.AddComponent<Camera>();
        centerEye.AddComponent<AudioListener>();

        var leftAnchor = scene.CreateObject("LeftHandAnchor", trackingSpace);
        var rightAnchor = scene.CreateObject("RightHandAnchor", trackingSpace);
        var left = BuildHand(scene, leftAnchor, Handedness.Left);
        var right = BuildHand(scene, rightAnchor, Handedness.Right);

        return rigObject.AddComponent<CameraRig>(rig =>
        {
            rig.TrackingSpace = trackingSpace.Transform;
            rig.CenterEyeAnchor = centerEye.Transform;
            rig.LeftEyeAnchor = leftEye.Transform;
            rig.RightEyeAnchor = rightEye.Transform;
            rig.LeftHandAnchor = leftAnchor.Transform;
            rig.RightHandAnchor = rightAnchor.Transform;
            rig.LeftHand = left;
            rig.RightHand = right;
        });
    }

    private static XRHand BuildHand(Scene scene, SceneObject anchor, Handedness side)
    {
        var right = side == Handedness.Right;
        var handObject = scene.CreateObject(right ? RightHandName : LeftHandName, anchor);
        handObject.Tag = right ? RightHandTag : LeftHandTag;
        handObject.AddComponent<RigidBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        handObject.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, 0, 0.03f);
            c.Size = new Vector3(0.08f, 0.03f, 0.08f);
        });

        var prefix = right ? "Right" : "Left";
        var thumb = Tip(scene, handObject, right ? "Finger1" : "Finger3", collider: true);
        var index = Tip(scene, handObject, right ? "Finger2" : "Finger4", collider: true);
        index.Tag = FingertipTag;
        var middle = Tip(scene, handObject, prefix + "MiddleTip", collider: false);
        var ring = Tip(scene, handObject, prefix + "RingTip", collider: false);
        var pinky = Tip(scene, handObject, prefix + "PinkyTip", collider: false);

        var hand = handObject.AddComponent<XRHand>(h =>
        {
            h.Side = side;
            h.ThumbTip = thumb.Transform;
            h.IndexTip = index.Transform;
            h.MiddleTip = middle.Transform;
            h.RingTip = ring.Transform;
            h.PinkyTip = pinky.Transform;
        });
        hand.PoseFingers();
        return hand;
    }

    private static SceneObject Tip(Scene scene, SceneObject hand, string name, bool collider)
    {
        var tip = scene.CreateObject(name, hand);
        if (collider)
        {
            tip.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = FingertipRadius;
            });
        }
        return tip;
    }
}
