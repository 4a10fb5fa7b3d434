using System.Numerics;
using Brisa.Media.PointCloud;
using Brisa.Network;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.PointCloud;

/// <summary>The observer's 3D view: the trainee's point cloud drawn as points around a small camera marker at the trainee's eye.</summary>
public static class ObserverPointCloud
{
    public const string ObjectName = "PointCloud";

    /// <summary>The layer of the points and the marker: only the 3D view's camera draws it.</summary>
    public const int Layer = 9;

    /// <summary>
    /// Adds the objects "PointCloud" (a <see cref="DravPCStreamDecoder"/> fed by <paramref name="manager"/>'s
    /// received bytes, TurboJPEG on the main thread, with the marker "TraineeEye" as its child) and
    /// "PointCloudView" (the orbiting camera, the help line and the <see cref="PointCloudViewer"/>,
    /// whose requests go to the trainee through the manager). <paramref name="flatView"/> is hidden
    /// while the 3D view is open. Returns the viewer.
    /// </summary>
    public static PointCloudViewer Add(Scene scene, DravNetworkManager manager, RawImage? flatView)
    {
        var cloud = scene.CreateObject(ObjectName);
        cloud.Layer = Layer;
        var decoder = cloud.AddComponent<DravPCStreamDecoder>(d => d.FastMode = true);
        manager.OnReceivedByteDataEvent.AddListener(bytes =>
        {
            if (manager.NetworkType != DravNetworkType.StereoPi)
            {
                decoder.Action_ProcessPointCloudData(bytes);
            }
        });
        AddMarker(scene, cloud);

        var view = scene.CreateObject("PointCloudView");
        var camera = view.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.CullingMask = 1 << Layer;
            c.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 200;
            c.Depth = 1;
        });
        var help = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.Bottom;
            t.Offset = new Vector2(0, 8);
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 15, Background = new Color(0, 0, 0, 0.6f), Padding = 6 };
            t.Text = TextTable.Text(scene.World, PointCloudViewer.HelpKey);
        });
        var viewer = view.AddComponent<PointCloudViewer>(v =>
        {
            v.ViewCamera = camera;
            v.FlatView = flatView;
            v.Help = help;
            v.Decoder = decoder;
        });
        viewer.OnDataByteReadyEvent.AddListener(manager.SendToServer);
        return viewer;
    }

    /// <summary>A small camera at the trainee's eye: a body behind the eye and lines along the edges of the capture's view.</summary>
    private static void AddMarker(Scene scene, SceneObject cloud)
    {
        var yellow = new Material("TraineeEye", new Color(1f, 0.82f, 0.2f), "Unlit");
        var body = scene.CreateObject("TraineeEye", cloud);
        body.Layer = Layer;
        body.Transform.LocalPosition = new Vector3(0, 0, -0.06f);
        body.Transform.LocalScale = new Vector3(0.1f, 0.07f, 0.12f);
        body.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
        body.AddComponent<MeshRenderer>(r => r.Material = yellow);

        var lines = scene.CreateObject("TraineeEyeView", cloud);
        lines.Layer = Layer;
        // The square 60° view of the trainee's capture camera, 30 cm long.
        const float Length = 0.3f;
        var half = Length * MathF.Tan(MathF.PI / 6);
        Vector3[] corners = [new(-half, -half, Length), new(half, -half, Length), new(half, half, Length), new(-half, half, Length)];
        var mesh = new Mesh("TraineeEyeView") { Vertices = [Vector3.Zero, .. corners] };
        mesh.SetIndices([0, 1, 0, 2, 0, 3, 0, 4, 1, 2, 2, 3, 3, 4, 4, 1], MeshTopology.Lines);
        lines.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        lines.AddComponent<MeshRenderer>(r => r.Material = yellow);
    }
}
