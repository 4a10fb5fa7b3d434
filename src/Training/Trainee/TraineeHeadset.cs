using FireDrill.Training.Building;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Fades;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The simulated headset as both scenes use it: the camera rig with the eye camera, the black
/// fade overlay in front of the eye and the three faders on the camera's object. The scenario's
/// faders (<see cref="SceneFader"/> from black, <see cref="SceneFaderIN"/> to black) are switched
/// off in the scene, so that the scenario's first switch-on starts a fade; the scene's own
/// <see cref="SceneFaderOUT"/> is on, so the view fades in from black when the scene loads.
/// </summary>
public sealed record TraineeHeadset(CameraRig Rig, Camera Kamera, SceneObject fadeObject)
{
    /// <summary>The eye's object, which carries the camera and the faders.</summary>
    public SceneObject Eye => Kamera.SceneObject;

    public static TraineeHeadset Build(Scene scene, Palette palette)
    {
        var rig = HeadsetRig.Build(scene);
        var eye = rig.CenterEyeAnchor.SceneObject;
        var camera = eye.GetComponent<Camera>()!;
        camera.NearClipPlane = 0.03f;
        // Just beyond the near plane and wide enough to cover any window's view.
        var overlay = eye.Child("fadeObject").At(0, 0, 0.04f).Sized(0.3f, 0.18f, 1).Shape(PrimitiveType.Quad, palette.FadeOverlay);
        overlay.AddComponent<FadeOverlayVisibility>();
        eye.AddComponent<SceneFader>(f =>
        {
            f.fadeObject = overlay;
            f.Enabled = false;
        });
        eye.AddComponent<SceneFaderIN>(f =>
        {
            f.fadeObject = overlay;
            f.Enabled = false;
        });
        eye.AddComponent<SceneFaderOUT>(f => f.fadeObject = overlay);

        rig.SceneObject.AddComponent<Vochcavka>();
        HandModel.Add(rig.RightHand, palette);
        HandModel.Add(rig.LeftHand, palette);
        Tracking<MyRightHandTracking>(rig.RightHand);
        Tracking<MyLeftHandTracking>(rig.LeftHand);
        scene.CreateObject(GameDirector.ObjectName).AddComponent<GameDirector>();
        return new TraineeHeadset(rig, camera, overlay);
    }

    /// <summary>A hand's pinch distance for the grabbables: from the thumb tip to the four other fingertips.</summary>
    private static void Tracking<T>(XRHand hand) where T : PinchTracking, new() =>
        hand.SceneObject.AddComponent<T>(t =>
        {
            t.Thumb = hand.ThumbTip.SceneObject;
            t.OtherFingers = [hand.IndexTip.SceneObject, hand.MiddleTip.SceneObject, hand.RingTip.SceneObject, hand.PinkyTip.SceneObject];
        });
}
