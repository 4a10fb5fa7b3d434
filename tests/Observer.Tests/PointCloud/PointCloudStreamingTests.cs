using System.Numerics;
using Brisa.Media.PointCloud;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Observer.PointCloud;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.PointCloud;

/// <summary>
/// The observers' point-cloud requests: their kind and handler, the trainee's run that streams only
/// while one asks, and the observer's 3D view that asks while it is open. On the simulated clock, with
/// the managers' sockets left closed and the requests handed over as the managers would.
/// </summary>
public sealed class PointCloudStreamingTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Shutdown();

    [Fact]
    public void A_point_cloud_request_goes_to_its_own_handler_only()
    {
        var chunk = ObserverRequest.PointCloud("observer-7", on: true).ToChunk();
        Assert.True(ObserverRequest.TryParse(chunk, out var request));
        Assert.Equal((ObserverRequest.PointCloudKind, "observer-7", true), (request!.Kind, request.Observer, request.Flag("on")));
        Assert.False(ObserverRequest.PointCloud("observer-7", on: false).Flag("on"));

        var router = _world.CreateObject("Requests").AddComponent<ObserverRequestRouter>();
        var pointCloud = new List<bool>();
        var panorama = 0;
        router.Handle(ObserverRequest.PointCloudKind, r => pointCloud.Add(r.Flag("on")));
        router.Handle(ObserverRequest.PanoramaKind, _ => panorama++);
        router.Action_ReceiveRequest(chunk);
        router.Action_ReceiveRequest(ObserverRequest.Panorama("observer-7", on: true).ToChunk());
        router.Action_ReceiveRequest(ObserverRequest.PointCloud("observer-7", on: false).ToChunk());
        Assert.Equal([true, false], pointCloud);
        Assert.Equal(1, panorama);
    }

    private (TraineeStreamSwitch Switch, TraineePointCloud Stream, DravNetworkManager Manager, Camera Eye) Trainee()
    {
        (TraineeStreamSwitch, TraineePointCloud, DravNetworkManager, Camera) made = default;
        _world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            // Wired as the trainee's streaming wires it, with the manager's sockets left closed.
            var streaming = scene.CreateObject("Network");
            var manager = streaming.AddComponent<DravNetworkManager>(m => m.AutoInit = false);
            var eye = scene.CreateObject("Eye").AddComponent<Camera>(c => c.FieldOfView = 70);
            var pointCloud = TraineePointCloud.Add(scene, manager, eye);
            var streams = streaming.AddComponent<TraineeStreamSwitch>(w => { w.Manager = manager; w.PointCloud = pointCloud.Encoder; });
            var requests = streaming.AddComponent<ObserverRequestRouter>();
            requests.Handle(ObserverRequest.PointCloudKind, streams.Action_PointCloudRequest);
            manager.OnReceivedByteDataEvent.AddListener(requests.Action_ReceiveRequest);
            made = (streams, pointCloud, manager, eye);
        }));
        _world.Step();
        return made;
    }

    private static void Ask(DravNetworkManager manager, string observer, bool on) =>
        manager.OnReceivedByteDataEvent.Invoke(ObserverRequest.PointCloud(observer, on).ToChunk());

    [Fact]
    public void The_trainee_streams_while_an_observer_asks_and_stops_when_the_last_says_no_or_goes_silent()
    {
        var (streams, stream, manager, _) = Trainee();
        var encoder = stream.Encoder!;
        Assert.Equal((256, 256, 20f, 4001), (encoder.TargetWidth, encoder.TargetHeight, encoder.StreamFPS, encoder.label));
        Ask(manager, "a", on: true);
        Assert.False(encoder.Enabled);
        streams.Action_Start();
        Assert.True(encoder.Enabled);

        Ask(manager, "b", on: true);
        Ask(manager, "a", on: false);
        Assert.True(encoder.Enabled);
        // b repeats its request for a while, then goes away without a word.
        for (var i = 0; i < 4; i++)
        {
            _world.RunFor(1);
            Ask(manager, "b", on: true);
        }
        Assert.True(encoder.Enabled);
        _world.RunFor(TraineeStreamSwitch.AskLastsSeconds - 0.2);
        Assert.True(encoder.Enabled);
        _world.RunFor(0.4);
        Assert.False(encoder.Enabled);
        Assert.Equal(0, streams.PointCloudAsks);

        Ask(manager, "c", on: true);
        streams.Action_Sleep();
        Assert.False(encoder.Enabled);
        streams.Action_Wake();
        Assert.True(encoder.Enabled);
        Ask(manager, "c", on: false);
        Assert.False(encoder.Enabled);
        // Headless there is no depth to send: while it was on the encoder said so once, and sent nothing.
        Assert.Single(_world.Log.Entries, e => e.Message.Contains(DravPCStreamEncoder.NoDepthMessage, StringComparison.Ordinal));
        Assert.Equal(0, encoder.DataId);
    }

    [Fact]
    public void The_capture_camera_follows_the_eye_and_leaves_the_eye_s_own_target_alone()
    {
        var (_, stream, _, eye) = Trainee();
        stream.Encoder!.Enabled = true;
        eye.Transform.Position = new Vector3(1, 1.6f, -2);
        eye.Transform.Rotation = Rotations.FromEuler(10, 40, 0);
        _world.Step();
        var capture = stream.GetComponent<Camera>()!;
        Assert.Equal(eye.Transform.Position, capture.Transform.Position);
        Assert.Equal(eye.Transform.Rotation, capture.Transform.Rotation);
        Assert.Equal((70f, TraineePointCloud.Near, TraineePointCloud.Far), (capture.FieldOfView, capture.NearClipPlane, capture.FarClipPlane));
        Assert.False(capture.Enabled);
        Assert.Null(eye.TargetTexture);
        Assert.Same(stream.Encoder.CaptureTarget, capture.TargetTexture);
    }

    private (PointCloudViewer Viewer, RawImage Flat, List<ObserverRequest> Sent) Observer()
    {
        PointCloudViewer viewer = null!;
        RawImage flat = null!;
        _world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.AutoInit = false; m.NetworkType = DravNetworkType.Client; });
            flat = scene.CreateObject("View").AddComponent<RawImage>();
            viewer = ObserverPointCloud.Add(scene, manager, flat);
        }));
        _world.Step();
        var sent = new List<ObserverRequest>();
        viewer.OnDataByteReadyEvent.AddListener(chunk =>
        {
            Assert.True(ObserverRequest.TryParse(chunk, out var request));
            Assert.Equal(ObserverRequest.PointCloudKind, request!.Kind);
            sent.Add(request);
        });
        return (viewer, flat, sent);
    }

    private void Press(Key key)
    {
        var held = new Held(w => w.Input.SetKey(key, true));
        _world.AddInputSource(held);
        _world.Step();
        _world.RemoveInputSource(held);
        _world.Input.SetKey(key, false);
        _world.Step();
    }

    [Fact]
    public void V_opens_the_3D_view_which_asks_every_second_while_open_and_says_no_when_closed()
    {
        var (viewer, flat, sent) = Observer();
        var camera = viewer.ViewCamera!;
        Assert.False(camera.Enabled || viewer.Help!.Enabled);
        Assert.Equal(1 << ObserverPointCloud.Layer, camera.CullingMask);

        Press(Key.V);
        Assert.True(viewer.Is3D && camera.Enabled && viewer.Help!.Enabled && !flat.Enabled);
        _world.RunFor(3.05);
        Assert.Equal(4, sent.Count);
        Assert.All(sent, r => Assert.True(r.Flag("on")));
        Assert.Single(sent.Select(r => r.Observer).Distinct());

        Press(Key.V);
        Assert.False(viewer.Is3D || camera.Enabled || !flat.Enabled);
        Assert.False(sent[^1].Flag("on"));
        _world.RunFor(3);
        Assert.Equal(5, sent.Count);
    }

    [Fact]
    public void Dragging_orbits_and_pans_the_wheel_zooms_and_0_returns_to_the_trainee_s_eye()
    {
        var (viewer, _, _) = Observer();
        viewer.Toggle();
        var camera = viewer.ViewCamera!.Transform;
        Assert.Equal(Vector3.Zero, camera.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, camera.Forward) < 1e-5f);

        Drag(MouseButton.Right, new Vector2(300, 0));
        // A quarter turn at 0.3° a pixel: the camera stands to the side of the point it looks at, still facing it.
        var pivot = viewer.Pivot;
        Assert.Equal(viewer.Distance, Vector3.Distance(pivot, camera.Position), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(pivot - camera.Position), camera.Forward) < 1e-4f);
        Assert.True(MathF.Abs(camera.Forward.Z) < 1e-4f, $"forward {camera.Forward}");

        Drag(MouseButton.Middle, new Vector2(100, 0));
        Assert.NotEqual(pivot, viewer.Pivot);
        Assert.Equal(0, Vector3.Dot(viewer.Pivot - pivot, camera.Forward), 3);

        var distance = viewer.Distance;
        var wheel = new Held(w => w.Input.MouseScroll = 2);
        _world.AddInputSource(wheel);
        _world.Step();
        _world.RemoveInputSource(wheel);
        Assert.Equal(distance * 0.88f * 0.88f, viewer.Distance, 3);

        Press(Key.Digit0);
        Assert.True(Vector3.Distance(Vector3.Zero, camera.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, camera.Forward) < 1e-5f);
    }

    private void Drag(MouseButton button, Vector2 pixels)
    {
        const int Frames = 10;
        var drag = new Held(w => { w.Input.SetMouseButton(button, true); w.Input.MouseDelta = pixels / Frames; });
        _world.AddInputSource(drag);
        _world.Run(Frames);
        _world.RemoveInputSource(drag);
        _world.Input.SetMouseButton(button, false);
        _world.Step();
    }

    private sealed class Held(Action<World> apply) : IInputSource
    {
        public void Update(World world) => apply(world);
    }
}
