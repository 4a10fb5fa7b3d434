using System.Numerics;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Utilities;
using FireDrill.Observer.View;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Panorama;

/// <summary>
/// The observer's 360° view: it asks the trainee's run for the panorama stream, shows it on the
/// inside of a sphere and lets the trainer look around independently of the trainee: a right-drag
/// (or a three-finger drag) turns the view (<see cref="GyroController"/>), the wheel, a pinch or the
/// on-screen + and − buttons held down zoom (<see cref="ZoomManager"/>, <see cref="PointerEvents"/>),
/// fingers on a touch screen get markers (<see cref="TouchVisualization"/>), and a label follows the
/// trainee's gaze (<see cref="WorldToScreenSpace"/>), with an arrow at the window's edge while the
/// gaze is out of view. The panorama is centred on the trainee's heading, so the gaze is always the
/// sphere's forward direction.
/// </summary>
public static class ObserverPanorama
{
    public const string ObjectName = "Panorama";

    public const string CameraName = "PanoramaCamera";

    public const float SphereRadius = 10;

    public const string HelpKey = "panorama.help";

    public static GameViewDecoder Add(Scene scene, DravNetworkManager manager)
    {
        var view = scene.CreateObject(ObjectName);
        var decoder = view.AddComponent<GameViewDecoder>(d =>
        {
            d.FastMode = true;
            d.label = TraineeStreaming.PanoramaLabel;
            d.DecodedWrapMode = TextureWrapMode.Repeat;
            // A panorama's frame takes several times a view's to decode: on arrival, off the main thread.
            d.ReceiveFrom = manager;
        });
        view.AddComponent<PanoramaRequester>(r => r.Manager = manager);

        var sphere = scene.CreateObject("PanoramaSphere", view);
        sphere.Layer = ObserverView.PictureLayer;
        var picture = new Material("TraineePanorama", Color.White, "Unlit");
        sphere.AddComponent<MeshFilter>(f => f.Mesh = PanoramaSphere.Build(SphereRadius));
        sphere.AddComponent<MeshRenderer>(r => r.Material = picture);
        sphere.SetActive(false);

        var eye = scene.CreateObject(CameraName);
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.Black;
            c.CullingMask = 1 << ObserverView.PictureLayer;
            c.FarClipPlane = SphereRadius * 4;
        });
        eye.AddComponent<GyroController>();
        var zoom = eye.AddComponent<ZoomManager>(z => z.cam = camera);
        eye.AddComponent<WheelZoom>(w => w.Zoom = zoom);

        ZoomButton(scene, view, "ZoomIn", "+", new Vector2(-16, 96), zoom.ZoomIn);
        ZoomButton(scene, view, "ZoomOut", "−", new Vector2(-16, 36), zoom.ZoomOut);
        Touches(scene);
        // Under the sphere: the gaze is shown only with a picture to show it on.
        Gaze(scene, sphere, camera);
        scene.CreateObject("PanoramaHelp", view).AddComponent<UIText>(t =>
        {
            t.Text = TextTable.Text(scene.World, HelpKey);
            // Above the zoom buttons: the top left is the status's, the bottom the procedure timeline's.
            t.Anchor = ScreenAnchor.BottomRight;
            t.Offset = new Vector2(-16, 160);
            t.SortOrder = 5;
            t.Style = new TextStyle { FontSize = 13, Color = new Color(0.95f, 0.95f, 0.95f), Background = new Color(0, 0, 0, 0.6f), Padding = 6 };
        });

        ObserverViewDisplay.AddTo(view, picture, sphere, manager, TraineeStreaming.PanoramaLabel).Listen(manager, decoder);
        return decoder;
    }

    /// <summary>A round button in the bottom-right corner that zooms for as long as it is held.</summary>
    private static void ZoomButton(Scene scene, SceneObject parent, string name, string sign, Vector2 offset, Action zoom)
    {
        var button = scene.CreateObject(name, parent);
        var face = TextRenderer.Render(sign, new TextStyle
        {
            FontSize = 34,
            Bold = true,
            Color = Color.White,
            Background = new Color(0.12f, 0.16f, 0.24f, 0.85f),
            Alignment = TextAlignment.Center,
            CenterVertically = true,
        }, 52, 52);
        button.AddComponent<RawImage>(i =>
        {
            i.Texture = face;
            i.Anchor = ScreenAnchor.BottomRight;
            i.Offset = offset;
            i.SortOrder = 10;
        });
        button.AddComponent<PointerEvents>(p =>
        {
            p.ColorOnPress = new Color(1f, 0.75f, 0.3f);
            p.OnPressEvent.AddListener(zoom);
        });
    }

    /// <summary>Markers under the fingers on a touch screen.</summary>
    private static void Touches(Scene scene)
    {
        var container = scene.CreateObject("Touches");
        var template = scene.CreateObject("TouchMarker", container);
        template.AddComponent<UIText>(t =>
        {
            t.Text = "●";
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 20;
            t.Style = new TextStyle { FontSize = 40, Color = new Color(1f, 0.8f, 0.3f, 0.8f) };
        });
        container.AddComponent<TouchVisualization>(v => v.fingerTemplate = template);
    }

    /// <summary>The label on the trainee's gaze (the sphere's forward point) and the arrow shown while it is out of view.</summary>
    private static void Gaze(Scene scene, SceneObject sphere, Camera camera)
    {
        var markers = scene.CreateObject("GazeMarkers", sphere);
        var point = scene.CreateObject("TraineeGaze", markers);
        point.Transform.Position = new Vector3(0, 0, SphereRadius * 0.9f);
        var label = scene.CreateObject("GazeLabel", markers);
        label.AddComponent<UIText>(t =>
        {
            t.Text = TextTable.Text(scene.World, "observer.gaze-here");
            t.Anchor = ScreenAnchor.Bottom;
            t.PlaceAtTransform = true;
            t.SortOrder = 15;
            t.Style = new TextStyle { FontSize = 17, Color = new Color(1f, 0.9f, 0.4f), Background = new Color(0, 0, 0, 0.5f), Padding = 5 };
        });
        var arrowObject = scene.CreateObject("GazeArrow", markers);
        var arrow = arrowObject.AddComponent<UIText>(t =>
        {
            t.SortOrder = 15;
            t.Style = new TextStyle { FontSize = 20, Bold = true, Color = new Color(1f, 0.9f, 0.4f), Background = new Color(0, 0, 0, 0.6f), Padding = 8 };
        });
        arrowObject.AddComponent<GazeArrow>(a =>
        {
            a.Target = point.Transform;
            a.Camera = camera;
            a.Arrow = arrow;
        });
        arrowObject.SetActive(false);
        var follower = scene.CreateObject("GazeFollower", markers);
        follower.AddComponent<WorldToScreenSpace>(w =>
        {
            w.reference = point.Transform;
            w.targetRect = [label.Transform];
            w.OnScreenEvent.AddListener(() => { label.SetActive(true); arrowObject.SetActive(false); });
            w.OffScreenEvent.AddListener(() => { label.SetActive(false); arrowObject.SetActive(true); });
            w.Enabled = false;
        });
        // Gathers the follower and switches it on once the scene runs.
        follower.AddComponent<OffScreenTrigger>();
    }
}
