using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The trainee's point cloud: a capture camera of its own that follows the eye camera (the
/// encoder makes its camera render into the capture texture, which on the eye camera would blank
/// the trainee's window), with a <see cref="DravPCStreamEncoder"/> that is on only while at least
/// one observer asks for it. An observer's request lasts <see cref="RequestLastsSeconds"/> of real
/// time; observers repeat it while their 3D view is open and say when they close it.
/// </summary>
public sealed class TraineePointCloud : Behaviour
{
    public const string ObjectName = "PointCloudCapture";

    public const int CaptureSize = 256;

    public const float CaptureFps = 20;

    /// <summary>The capture camera's clip planes in metres: the building's rooms fit, and one grey level is 2.2 % of a distance.</summary>
    public const float Near = 0.1f;
    public const float Far = 20;

    public const double RequestLastsSeconds = 3;

    public DravNetworkManager? Manager;

    /// <summary>The trainee's eye camera, which the capture camera follows.</summary>
    public Camera? Eye;

    public DravPCStreamEncoder? Encoder;

    private readonly Dictionary<string, double> _askers = [];
    private Camera? _capture;

    /// <summary>Observers that asked and have not said no or gone silent.</summary>
    public int Observers => _askers.Count;

    /// <summary>
    /// Adds the object "PointCloudCapture" to <paramref name="scene"/>: a switched-off camera with the
    /// eye camera's field of view and layers (it renders only when the encoder asks), this follower,
    /// and the encoder (256 × 256, 20 per second, TurboJPEG on a worker) sending to every observer
    /// through <paramref name="manager"/>. Returns the follower.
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
        var follower = capture.AddComponent<TraineePointCloud>(p => { p.Manager = manager; p.Eye = eye; });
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

    protected override void OnStart()
    {
        _capture = GetComponent<Camera>();
        Manager?.OnReceivedByteDataEvent.AddListener(OnReceived);
    }

    protected override void OnDestroy() => Manager?.OnReceivedByteDataEvent.RemoveListener(OnReceived);

    protected override void OnUpdate()
    {
        var now = Clock.RealTime;
        var before = _askers.Count;
        foreach (var (observer, at) in _askers)
        {
            if (now - at > RequestLastsSeconds)
            {
                _askers.Remove(observer);
            }
        }
        if (_askers.Count != before)
        {
            Switch();
        }
    }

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

    private void OnReceived(byte[] chunk)
    {
        if (PointCloudRequest.TryRead(chunk) is not { } request)
        {
            return;
        }
        var had = _askers.Count;
        if (request.On)
        {
            _askers[request.Observer] = Clock.RealTime;
        }
        else
        {
            _askers.Remove(request.Observer);
        }
        if (_askers.Count != had)
        {
            Switch();
        }
    }

    private void Switch()
    {
        var on = _askers.Count > 0;
        if (Encoder is null || Encoder.Enabled == on)
        {
            return;
        }
        Encoder.Enabled = on;
        Log.Info(on ? "point cloud: an observer asked for it, streaming" : "point cloud: no observer asks for it any more, stopped");
    }
}
