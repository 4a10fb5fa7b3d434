using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Tests.Interaction;

/// <summary>
/// A loaded scene with the headset rig, the director and both hands' pinch tracking, on the
/// simulated 72 fps clock. Tests add their grabbables and zones in the build and drive the hands
/// through the headset state, so fingertips reach objects through the physics step.
/// </summary>
internal sealed class HandScene
{
    public static readonly Vector3 ObjectAt = new(0, 1.2f, 0.5f);

    public HandScene(Action<Scene>? build = null, bool director = true)
    {
        World.Scenes.LoadScene(new SceneDefinition("Fixture", scene =>
        {
            if (director)
            {
                scene.CreateObject(GameDirector.ObjectName).AddComponent<GameDirector>();
            }
            Rig = HeadsetRig.Build(scene);
            Tracking<MyRightHandTracking>(Rig.RightHand);
            Tracking<MyLeftHandTracking>(Rig.LeftHand);
            build?.Invoke(scene);
        }));
        World.Step();
    }

    public World World { get; } = new(WorldOptions.Simulated(72));

    public CameraRig Rig { get; private set; } = null!;

    public HandState Right => World.Headset.RightHand;

    public HandState Left => World.Headset.LeftHand;

    /// <summary>A box with a rigid body and a solid collider, 12 cm wide: room for an open hand's thumb and index tip.</summary>
    public static T Grabbable<T>(Scene scene, string name = "Box", Vector3? at = null, bool gravity = false, bool kinematic = true, float size = 0.12f, Action<T>? configure = null)
        where T : PinchGrabbable, new()
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at ?? ObjectAt;
        o.AddComponent<RigidBody>(b =>
        {
            b.UseGravity = gravity;
            b.IsKinematic = kinematic;
        });
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return o.AddComponent(configure);
    }

    /// <summary>Puts the hand's index tip at <paramref name="at"/>, pinching or not, and runs a frame.</summary>
    public void Hand(HandState hand, Vector3? at, bool pinching)
    {
        hand.IndexTipTarget = at;
        hand.IsPinching = pinching;
        World.Step();
    }

    private static void Tracking<T>(XRHand hand) where T : PinchTracking, new() =>
        hand.SceneObject.AddComponent<T>(t =>
        {
            t.Thumb = hand.ThumbTip.SceneObject;
            t.OtherFingers = [hand.IndexTip.SceneObject, hand.MiddleTip.SceneObject, hand.RingTip.SceneObject, hand.PinkyTip.SceneObject];
        });
}
