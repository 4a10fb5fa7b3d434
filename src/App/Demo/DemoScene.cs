using System.Numerics;
using FireDrill.Engine;

namespace FireDrill.App.Demo;

/// <summary>A small room to try the engine in: press the button and a sign appears one second later.</summary>
public static class DemoScene
{
    public static readonly SceneDefinition Definition = new("Demo", Build);

    private static void Build(Scene scene)
    {
        HeadsetRig.Build(scene);

        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 6);
        Solid(floor, PrimitiveType.Cube, new Color(0.55f, 0.5f, 0.45f));
        floor.AddComponent<BoxCollider>();

        var table = scene.CreateObject("Table");
        table.Transform.Position = new Vector3(0, 0.5f, 0.7f);
        table.Transform.LocalScale = new Vector3(1.2f, 1f, 0.6f);
        Solid(table, PrimitiveType.Cube, new Color(0.45f, 0.3f, 0.2f));

        var sign = scene.CreateObject("Sign");
        sign.Transform.Position = new Vector3(0, 1.6f, 1.2f);
        sign.Transform.LocalScale = new Vector3(0.8f, 0.4f, 0.05f);
        Solid(sign, PrimitiveType.Cube, new Color(0.9f, 0.2f, 0.15f));
        sign.SetActive(false);

        var button = scene.CreateObject("Button");
        button.Transform.Position = new Vector3(0, 1.05f, 0.55f);
        button.Transform.LocalScale = new Vector3(0.12f, 0.04f, 0.12f);
        Solid(button, PrimitiveType.Cylinder, new Color(0.85f, 0.1f, 0.1f));
        button.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 2, 1); });
        var show = button.AddComponent<ShowLater>(s => s.Target = sign);
        button.AddComponent<DemoButton>(b => b.Pressed.AddListener(show.Show));

        DemoStreaming.Add(scene);
    }

    private static void Solid(SceneObject o, PrimitiveType shape, Color color)
    {
        o.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(shape));
        o.AddComponent<MeshRenderer>(r => r.Material = new Material(o.Name, color));
    }
}
