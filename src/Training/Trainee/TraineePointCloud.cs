using Brisa.Media.PointCloud;
using Brisa.Network;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's point cloud: a capture camera of its own that follows the eye camera (the
/// encoder makes its camera render into the capture texture, which on the eye camera would blank
/// the trainee's window), with a <see cref="DravPCStreamEncoder"/> that the run's
/// <see cref="TraineeStreamSwitch"/> switches on only while at least one observer asks for it.
/// </summary>
public sealed class TraineePointCloud : Behaviour
{
    public const string ObjectName = "PointCloudCapture";

    public const int CaptureSize = 256;

    public const float CaptureFps = 20;

    /// <summary>The capture camera's clip planes in metres: the building's rooms fit, and one grey level is 2.2 % of a distance.</summary>
    public const float Near = 0.1f;
    public const float Far = 20;

    /// <summary>The trainee's eye camera, which the capture camera follows.</summary>
    public Camera? Eye;

    public DravPCStreamEncoder? Encoder;

    private Camera? _capture;

    /// <summary>
    /// Adds the object "PointCloudCapture" to <paramref name="scene"/>: a switched-off camera with the
    /// eye camera's field of view and layers (it renders only when the encoder asks), this follower,
    /// and the encoder (256 × 256, 20 a second, TurboJPEG on a worker; off until switched on) sending
    /// to every observer through <paramref name="manager"/>. Returns the follower.
    /// </summary>
    public static TraineePointCloud Add(Scene scene, DravNetworkManager manager, Camera eye)
    {
        var capture = scene.CreateObject(ObjectName);
        capture.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.NearClipPlane = Near;
            c.FarClipPlane = Far;
            c.FieldOfView = eye.FieldOfView;
            c.CullingMask = eye.CullingMask;
            c.BackgroundColor = Color.Black;
        });
        // Added before the encoder: it moves the camera to the eye before the encoder captures in the same late step.
        var follower = capture.AddComponent<TraineePointCloud>(p => p.Eye = eye);
        var encoder = capture.AddComponent<DravPCStreamEncoder>(e =>
        {
            e.TargetWidth = CaptureSize;
            e.TargetHeight = CaptureSize;
            e.StreamFPS = CaptureFps;
            e.FastMode = true;
            e.AsyncMode = true;
            // A cloud is about 8 KB: sending a still view again costs little, and an observer that has
            // just asked, or lost a frame, gets the next one instead of nothing until the view changes.
            e.ignoreSimilarTexture = false;
            e.Enabled = false;
        });
        encoder.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        follower.Encoder = encoder;
        return follower;
    }

    protected override void OnStart() => _capture = GetComponent<Camera>();

    protected override void OnLateUpdate()
    {
        if (_capture is null || Eye is null)
        {
            return;
        }
        _capture.Transform.Position = Eye.Transform.Position;
        _capture.Transform.Rotation = Eye.Transform.Rotation;
        _capture.FieldOfView = Eye.FieldOfView;
    }
}
