using System.Numerics;
using Brisa.Media.Files;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Discovery;
using Brisa.Requests;
using Brisa.Utilities;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;
using FireDrill.Training.SessionRecords;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's side of the stream, for every scene the trainee is in: a Brisa server that
/// observers find by themselves (and a <see cref="NetworkDiscovery"/> server that tells them its
/// port), a view encoder that captures what the trainee's eye camera
/// sees and sends it to all of them, and the trainee's sound (<see cref="TraineeSound"/>).
/// Streaming starts <see cref="StartStreamingAfter"/> seconds
/// after the scene has loaded, once it has settled, and so starts again after every load.
/// </summary>
public static class TraineeStreaming
{
    /// <summary>Name of the object that carries the network manager, the setup and the encoders.</summary>
    public const string ObjectName = "Streaming";

    /// <summary>Seconds after the load at which <see cref="StreamingServerSetup.AfterFewSeconds"/> starts the encoders.</summary>
    public const float StartStreamingAfter = 3;

    /// <summary>Size of the streamed view on a 16:9 window (the other side follows the window's aspect).</summary>
    public static readonly Vector2 ViewResolution = new(1280, 720);

    /// <summary>Captures per second.</summary>
    public const float ViewFps = 30;

    /// <summary>Label of the panorama stream, beside the view's 1001.</summary>
    public const int PanoramaLabel = 1003;

    /// <summary>Size of the streamed panorama: 360° across, 180° up and down.</summary>
    public static readonly Vector2 PanoramaResolution = new(2048, 1024);

    /// <summary>Panorama captures per second: six faces each, so fewer than the view's.</summary>
    public const float PanoramaFps = 5;

    public const string StreamCameraName = "StreamCamera";

    /// <summary>
    /// Adds the object "Streaming" to <paramref name="scene"/>: a <see cref="DravNetworkManager"/> in the
    /// server role, a <see cref="StreamingServerSetup"/>, and a <see cref="GameViewEncoder"/> whose render
    /// camera is the eye camera on <paramref name="rig"/>'s "CenterEyeAnchor" (so the stream follows
    /// the trainee's head and shows what the trainee sees), at <see cref="ViewResolution"/> and
    /// <see cref="ViewFps"/>, JPEG-encoded by TurboJPEG on a dispatcher worker, sent through
    /// <see cref="DravNetworkManager.SendDatagramToAll(byte[])"/> by the server's sender thread, and only while an
    /// observer is registered (one that registers gets the current picture at once). The encoder is switched on by the setup's
    /// event; the game sound (and the microphone, where there is one) joins the same manager and setup.
    /// With <see cref="RunSettings.StreamFov"/> the view is rendered by a stream camera of that field of
    /// view instead of the eye camera itself. A second encoder streams the view as a panorama
    /// (<see cref="PanoramaLabel"/>) while observers ask for it (<see cref="ObserverRequestRouter"/>);
    /// a <see cref="TraineeStreamSwitch"/> switches the streams, and the device's energy saving
    /// (<see cref="TraineeEnergySaving"/>) and frame rate (<see cref="FrameRateDisplay"/>) come with them.
    /// The point cloud of what the eye camera sees (<see cref="TraineePointCloud"/>) is streamed likewise
    /// only while observers ask for it. The trainer's camera and voice, when an observer sends them, appear
    /// on <paramref name="tablet"/> (or in the window's corner without one) and play
    /// (<see cref="TrainerOnTablet"/>). The session record goes to every observer through a
    /// <see cref="SessionRecordSender"/>. Returns the object.
    /// </summary>
    public static SceneObject Add(Scene scene, CameraRig rig, SceneObject? tablet = null)
    {
        var eye = rig.CenterEyeAnchor.SceneObject.GetComponent<Camera>()
            ?? throw new ArgumentException("the rig's CenterEyeAnchor has no camera", nameof(rig));
        var streaming = scene.CreateObject(ObjectName);
        var manager = streaming.AddComponent<DravNetworkManager>(m =>
        {
            m.NetworkType = DravNetworkType.Server;
            // A sender thread sends each frame's chunks as soon as they are queued; the per-frame sender
            // would hold them until the next frame, a frame's worth of latency at the headset's rate.
            m.ServerSettings.UseMainThreadSender = false;
        });
        var settings = RunSettings.Of(scene.World);
        var source = settings.StreamFov is { } fov ? StreamCamera(eye, fov) : eye;
        var view = streaming.AddComponent<GameViewEncoder>(e =>
        {
            e.CaptureMode = GameViewCaptureMode.RenderCam;
            e.RenderCam = source;
            e.Resolution = ViewResolution;
            e.StreamFPS = ViewFps;
            e.FastMode = true;
            e.AsyncMode = true;
            e.SendParity = true;
            e.Enabled = false;
        });
        view.StreamTo = manager;
        // Nobody watching, nothing captured; a newcomer gets the current picture at once.
        view.IsWatched = () => manager.Server is { ConnectionCount: > 0 };
        manager.OnClientConnectedEvent.AddListener(_ => view.Action_SendCurrentFrame());
        // Observers that search learn here which port this run streams on; Q switches hands in the trainee's window, so it does not stop this.
        streaming.AddComponent<NetworkDiscovery>(d =>
        {
            d.NT = NetworkDiscovery.NetworkType.Server;
            d.StreamingPort = manager.ServerSettings.ServerListenPort;
            d.StopOnQKey = false;
            // One socket that stays armed: the worker's loop opens a socket per request and sleeps between
            // them, so of two observers that started together and ask in step, one was never answered.
            d.UseAsyncServer = true;
        });
        var panorama = streaming.AddComponent<GameViewEncoder>(e =>
        {
            e.CaptureMode = GameViewCaptureMode.RenderCam;
            e.RenderCam = eye;
            e.PanoramaMode = true;
            e.MatchScreenAspect = false;
            e.Resolution = PanoramaResolution;
            e.StreamFPS = PanoramaFps;
            e.label = PanoramaLabel;
            // Sent even when it has not changed: only while asked for, and an observer that hears
            // nothing for a few seconds takes the trainee for gone.
            e.ignoreSimilarTexture = false;
            e.FastMode = true;
            e.AsyncMode = true;
            e.Enabled = false;
        });
        panorama.StreamTo = manager;
        var setup = streaming.AddComponent<StreamingServerSetup>(s => s.TimeAfterInit = StartStreamingAfter);
        var sound = TraineeSound.Add(scene, manager, setup);
        var pointCloud = TraineePointCloud.Add(scene, manager, eye);
        TrainerOnTablet.Add(scene, manager, tablet);
        var files = streaming.AddComponent<LargeFileEncoder>();
        streaming.AddComponent<SessionRecordSender>(r =>
        {
            r.Manager = manager;
            r.Encoder = files;
        });
        var streams = streaming.AddComponent<TraineeStreamSwitch>(w =>
        {
            w.Manager = manager;
            w.View = view;
            w.Panorama = panorama;
            w.Sounds = [sound.GameSound, sound.Microphone];
            w.PointCloud = pointCloud.Encoder;
        });
        // After the sound's own switch-on, so a device already asleep keeps its sound off.
        setup.AfterFewSeconds.AddListener(streams.Action_Start);
        var requests = streaming.AddComponent<ObserverRequestRouter>();
        requests.Handle(ObserverRequest.PanoramaKind, streams.Action_PanoramaRequest);
        requests.Handle(ObserverRequest.PointCloudKind, streams.Action_PointCloudRequest);
        manager.OnReceivedByteDataEvent.AddListener(requests.Action_ReceiveRequest);
        var size = streaming.AddComponent<TraineePictureSize>(p => { p.Manager = manager; p.View = view; });
        requests.Handle(ObserverRequest.PictureKind, size.Action_PictureRequest);
        manager.OnClientDisconnectedEvent.AddListener(size.Action_ObserverLeft);
        var assessment = streaming.AddComponent<TraineeAssessmentStream>(a => a.Manager = manager);
        assessment.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        requests.Handle(ObserverRequest.MissedEventsKind, assessment.Action_MissedEventsRequest);
        var probe = streaming.AddComponent<LinkProbe>(p => p.Manager = manager);
        probe.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        requests.Handle(ObserverRequest.PingKind, probe.Action_PingRequest);
        requests.Handle(ObserverRequest.MissingSlicesKind, r => files.Action_MissingSlicesRequest(r));
        // Nobody is watched without seeing it: a badge in the corner counts the observers.
        var badge = streaming.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopRight;
            t.Offset = new Vector2(-12, -12);
            t.SortOrder = 5;
            t.Style = new TextStyle { FontSize = 18, Bold = true, Background = new Color(0.7f, 0.1f, 0.1f, 0.85f), Padding = 6 };
            t.Enabled = false;
        });
        streaming.AddComponent<WatchersBadge>(b => { b.Manager = manager; b.Badge = badge; });
        // Paired mode only: the code to type on an observer, and who is watching.
        var pairing = streaming.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.SortOrder = 5;
            t.Style = new TextStyle { FontSize = 18, Bold = true, Background = new Color(0.1f, 0.2f, 0.45f, 0.85f), Padding = 6 };
            t.Enabled = false;
        });
        streaming.AddComponent<PairingPanel>(p => { p.Manager = manager; p.Panel = pairing; });
        TraineeEnergySaving.Add(scene, streams);
        FrameRateDisplay.Add(scene);
        return streaming;
    }

    /// <summary>
    /// A camera beside the eye that renders only for the stream, with its own field of view: its
    /// projection follows the eye camera's (clip planes, aspect) through a <see cref="TargetProjectionMatrix"/>,
    /// with the field of view set to <paramref name="fov"/> even where it is wider than the eye's.
    /// </summary>
    private static Camera StreamCamera(Camera eye, float fov)
    {
        var holder = eye.SceneObject.Scene.CreateObject(StreamCameraName, eye.SceneObject);
        var camera = holder.AddComponent<Camera>(c =>
        {
            // Switched off: it renders when the encoder asks, never into the window.
            c.Enabled = false;
            c.NearClipPlane = eye.NearClipPlane;
            c.FarClipPlane = eye.FarClipPlane;
            c.BackgroundColor = eye.BackgroundColor;
            c.CullingMask = eye.CullingMask;
            c.FieldOfView = fov;
        });
        holder.AddComponent<TargetProjectionMatrix>(t =>
        {
            t.referenceCam = eye;
            t.targetCam = camera;
            t.useCustomFOV = true;
            t.fov = fov;
            t.maxFovAsReference = false;
        });
        return camera;
    }
}
