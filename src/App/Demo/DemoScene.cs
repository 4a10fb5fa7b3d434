using System.Numerics;
using Brisa.Utilities;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.App.Demo;

/// <summary>
/// A small room to try the engine in: press the red button and a sign appears one second later.
/// Around it: lit shapes, a panel with text in the run's language, a translucent glass pane, a flame with smoke, a
/// steady tone, a second camera whose picture is shown as a preview in the corner, moving stripes, and a
/// status line. The stripes and the second camera are streamed to observers beside the view.
/// </summary>
public static class DemoScene
{
    public static readonly SceneDefinition Definition = new("Demo", Build);

    private static void Build(Scene scene)
    {
        var rig = HeadsetRig.Build(scene);
        rig.CenterEyeAnchor.SceneObject.GetComponent<Camera>()!.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);

        var sun = scene.CreateObject("Light");
        sun.Transform.Rotation = Rotations.FromEuler(45, 25, 0);
        sun.AddComponent<Light>(l => { l.Intensity = 0.9f; l.Color = new Color(1f, 0.97f, 0.9f); });

        var floor = Block(scene, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6, 0.1f, 6), PrimitiveType.Cube, new Color(0.55f, 0.5f, 0.45f));
        floor.AddComponent<BoxCollider>();

        Block(scene, "Wall", new Vector3(0, 1.5f, 2.2f), new Vector3(6, 3, 0.1f), PrimitiveType.Cube, new Color(0.78f, 0.76f, 0.7f));

        Block(scene, "Table", new Vector3(0, 0.5f, 0.7f), new Vector3(1.2f, 1f, 0.6f), PrimitiveType.Cube, new Color(0.45f, 0.3f, 0.2f));

        var sign = Block(scene, "Sign", new Vector3(0, 1.6f, 1.2f), new Vector3(0.8f, 0.4f, 0.05f), PrimitiveType.Cube, new Color(0.9f, 0.2f, 0.15f));
        sign.SetActive(false);

        var button = Block(scene, "Button", new Vector3(0, 1.05f, 0.55f), new Vector3(0.12f, 0.04f, 0.12f), PrimitiveType.Cylinder, new Color(0.85f, 0.1f, 0.1f));
        button.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 2, 1); });
        var show = button.AddComponent<ShowLater>(s => s.Target = sign);
        button.AddComponent<DemoButton>(b => b.Pressed.AddListener(show.Show));

        Block(scene, "Ball", new Vector3(-0.45f, 1.12f, 0.75f), new Vector3(0.22f), PrimitiveType.Sphere, new Color(0.2f, 0.55f, 0.9f));

        // A bobbing shape above the table, the demonstration object of the device utilities.
        var bob = Block(scene, "Bobber", new Vector3(-1.1f, 1.5f, 1.3f), new Vector3(0.14f), PrimitiveType.Sphere, Color.White);
        bob.AddComponent<DemoObjectAnimation>(a =>
        {
            a.speed = new Vector3(0.25f, 0.12f, 0);
            a.frequency = new Vector3(0.25f, 0.5f, 1);
            a.mz = false;
            a.color = new Color(0.95f, 0.6f, 0.1f);
        });

        Block(scene, "Extinguisher", new Vector3(0.45f, 1.2f, 0.75f), new Vector3(0.14f, 0.2f, 0.14f), PrimitiveType.Cylinder, new Color(0.8f, 0.12f, 0.1f));

        var panel = scene.CreateObject("Panel");
        panel.Transform.Position = new Vector3(0, 2.05f, 2.14f);
        panel.Transform.LocalScale = new Vector3(1.6f, 0.4f, 1);
        var text = TextRenderer.Render(TextTable.Text(scene.World, "demo.panel"), new TextStyle
        {
            FontSize = 44,
            Bold = true,
            Color = Color.White,
            Background = new Color(0.7f, 0.08f, 0.06f),
            Alignment = TextAlignment.Center,
            CenterVertically = true,
        }, 1024, 256);
        var textures = scene.CreateObject("Textures").AddComponent<TextureOwner>();
        textures.Own(text);
        panel.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        panel.AddComponent<MeshRenderer>(r => r.Material = new Material("Panel", Color.White, "Unlit") { MainTexture = text });

        var glass = scene.CreateObject("Glass");
        glass.Transform.Position = new Vector3(0.95f, 1.25f, 1.0f);
        glass.Transform.Rotation = Rotations.FromEuler(0, -35, 0);
        glass.Transform.LocalScale = new Vector3(0.7f, 0.9f, 1);
        glass.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        glass.AddComponent<MeshRenderer>(r => r.Material = new Material("Glass", new Color(0.55f, 0.8f, 1f, 0.35f), "Unlit"));

        var fire = scene.CreateObject("Fire");
        fire.Transform.Position = new Vector3(1.35f, 0.05f, 1.45f);
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 90;
            p.StartSize = 0.32f;
            p.ShapeRadius = 0.16f;
            p.StartSpeed = 0.75f;
        });
        fire.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.55f, 0.2f); l.Intensity = 1.2f; l.Range = 2.5f; });
        var smoke = scene.CreateObject("Smoke", fire);
        smoke.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.Seed = 7;
            p.EmissionRate = 12;
            p.StartLifetime = 3f;
            p.StartSize = 0.35f;
            p.EndSizeFactor = 2.2f;
            p.StartSpeed = 0.35f;
            p.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.55f);
            p.EndColor = new Color(0.4f, 0.4f, 0.4f, 0f);
            p.Material = new Material("Smoke", Color.White, "Particles/Alpha Blended");
        });

        var speaker = scene.CreateObject("Speaker");
        speaker.AddComponent<AudioSource>();
        speaker.AddComponent<DemoTone>();

        // A second camera watching the table from the side, shown in the corner: rendering to a texture and an overlay.
        var preview = new RenderTexture(320, 180) { Name = "Preview" };
        textures.Own(preview);
        var watcher = scene.CreateObject("PreviewCamera");
        watcher.Transform.Position = new Vector3(-1.6f, 1.7f, -0.2f);
        watcher.Transform.Rotation = Rotations.FromEuler(20, 55, 0);
        watcher.AddComponent<Camera>(c => { c.TargetTexture = preview; c.BackgroundColor = new Color(0.1f, 0.1f, 0.12f); });
        var overlay = scene.CreateObject("PreviewImage");
        overlay.AddComponent<RawImage>(i => { i.Texture = preview; i.Anchor = ScreenAnchor.TopRight; i.Offset = new Vector2(-12, -12); i.Color = new Color(1, 1, 1, 0.85f); });

        var status = scene.CreateObject("Status");
        status.AddComponent<UIText>(t =>
        {
            t.Text = TextTable.Text(scene.World, "demo.status");
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.Style = new TextStyle { FontSize = 20, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });

        // A dark veil just in front of the eye that clears in the first second, as the training's fades do.
        var veil = scene.CreateObject("Veil", rig.CenterEyeAnchor.SceneObject);
        veil.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        veil.Transform.LocalScale = new Vector3(0.4f, 0.3f, 1);
        veil.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        veil.AddComponent<MeshRenderer>(r => r.Material = new Material("Veil", new Color(0, 0, 0, 0.9f), "Unlit"));
        veil.AddComponent<DemoVeil>();
        // Stripes that move, on the wall left of the sign: a texture whose CPU pixels change every frame.
        var stripes = Block(scene, "Stripes", new Vector3(-1.9f, 1.5f, 2.14f), new Vector3(1.2f, 0.675f, 1), PrimitiveType.Quad, Color.White);
        var moving = stripes.AddComponent<DemoStripes>();
        stripes.GetComponent<MeshRenderer>()!.Material = new Material("Stripes", Color.White, "Unlit") { MainTexture = moving.Texture };
        DemoStreaming.Add(scene, rig, moving.Texture, preview);
    }

    /// <summary>A shape of one colour at a position and size.</summary>
    private static SceneObject Block(Scene scene, string name, Vector3 position, Vector3 scale, PrimitiveType shape, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        Solid(o, shape, color);
        return o;
    }

    private static void Solid(SceneObject o, PrimitiveType shape, Color color)
    {
        o.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(shape));
        o.AddComponent<MeshRenderer>(r => r.Material = new Material(o.Name, color));
    }
}
