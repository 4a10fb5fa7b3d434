using System.Numerics;
using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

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

    /// <summary>
    /// Adds the object "Streaming" to <paramref name="scene"/>: a <see cref="DravNetworkManager"/> in the
    /// server role, a <see cref="StreamingServerSetup"/>, and a <see cref="GameViewEncoder"/> whose render
    /// camera is the eye camera on <paramref name="rig"/>'s "CenterEyeAnchor" (so the stream follows
    /// the trainee's head and shows what the trainee sees), at <see cref="ViewResolution"/> and
    /// <see cref="ViewFps"/>, JPEG-encoded by TurboJPEG on a dispatcher worker, sent through
    /// <see cref="DravNetworkManager.SendToAll(byte[])"/> by the server's sender thread. The encoder is switched on by the setup's
    /// event; the game sound (and the microphone, where there is one) joins the same manager and setup.
    /// Returns the object.
    /// </summary>
    public static SceneObject Add(Scene scene, CameraRig rig)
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
        var view = streaming.AddComponent<GameViewEncoder>(e =>
        {
            e.CaptureMode = GameViewCaptureMode.RenderCam;
            e.RenderCam = eye;
            e.Resolution = ViewResolution;
            e.StreamFPS = ViewFps;
            e.FastMode = true;
            e.AsyncMode = true;
            e.SendParity = true;
            e.Enabled = false;
        });
        view.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        // Observers that search learn here which port this run streams on; Q switches hands in the trainee's window, so it does not stop this.
        streaming.AddComponent<NetworkDiscovery>(d =>
        {
            d.NT = NetworkDiscovery.NetworkType.Server;
            d.StreamingPort = manager.ServerSettings.ServerListenPort;
            d.StopOnQKey = false;
        });
        var setup = streaming.AddComponent<StreamingServerSetup>(s =>
        {
            s.TimeAfterInit = StartStreamingAfter;
            s.AfterFewSeconds.AddListener(() => view.Enabled = true);
        });
        TraineeSound.Add(scene, manager, setup);
        var assessment = streaming.AddComponent<TraineeAssessmentStream>(a => a.Manager = manager);
        assessment.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        var probe = streaming.AddComponent<LinkProbe>(p => p.Manager = manager);
        probe.OnDataByteReadyEvent.AddListener(manager.SendToAll);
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
        return streaming;
    }
}
