using System.Numerics;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The furniture that makes each location a furnished space. Every piece is an object placed at
/// its foot point and facing +z (its front towards +z, where a person sits or stands), built from
/// boxes so that it needs no model files.
/// </summary>
public static class Furniture
{
    public static SceneObject Desk(SceneObject parent, string name, Vector3 at, float facing, Palette p, bool monitor = true, float width = 1.4f)
    {
        var desk = parent.Child(name).At(at).Facing(facing);
        desk.Box("Deska", new Vector3(0, 0.74f, 0), new Vector3(width, 0.04f, 0.7f), p.LightWood).Solid();
        foreach (var x in new[] { -width / 2 + 0.05f, width / 2 - 0.05f })
        {
            desk.Box("Noha", new Vector3(x, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.62f), p.DarkMetal);
        }
        if (monitor)
        {
            Monitor(desk, "Monitor", new Vector3(0, 0.76f, -0.18f), p);
            desk.Box("Klavesnice", new Vector3(0, 0.77f, 0.08f), new Vector3(0.45f, 0.02f, 0.15f), p.DarkMetal);
        }
        return desk;
    }

    public static SceneObject Monitor(SceneObject parent, string name, Vector3 at, Palette p, float width = 0.55f)
    {
        var monitor = parent.Child(name).At(at);
        monitor.Box("Stojan", new Vector3(0, 0.1f, 0), new Vector3(0.06f, 0.2f, 0.06f), p.DarkMetal);
        monitor.Box("Ram", new Vector3(0, 0.38f, 0), new Vector3(width, width * 0.6f, 0.04f), p.DarkMetal);
        // The screen faces the one who sits at the desk (+z).
        monitor.Box("Obraz", new Vector3(0, 0.38f, 0.021f), new Vector3(width - 0.04f, (width * 0.6f) - 0.04f, 0.005f), p.ScreenGlow);
        return monitor;
    }

    public static SceneObject Chair(SceneObject parent, string name, Vector3 at, float facing, Palette p)
    {
        var chair = parent.Child(name).At(at).Facing(facing);
        chair.Box("Sedak", new Vector3(0, 0.45f, 0), new Vector3(0.48f, 0.07f, 0.48f), p.Fabric);
        chair.Box("Operadlo", new Vector3(0, 0.8f, -0.22f), new Vector3(0.46f, 0.6f, 0.06f), p.Fabric);
        chair.Box("Sloupek", new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.42f, 0.06f), p.DarkMetal);
        chair.Box("Kriz", new Vector3(0, 0.03f, 0), new Vector3(0.55f, 0.04f, 0.55f), p.DarkMetal);
        return chair;
    }

    public static SceneObject Shelf(SceneObject parent, string name, Vector3 at, float facing, Palette p, Material? binders = null)
    {
        var shelf = parent.Child(name).At(at).Facing(facing);
        shelf.Box("Zada", new Vector3(0, 1f, -0.17f), new Vector3(1f, 2f, 0.03f), p.Wood);
        for (var i = 0; i < 5; i++)
        {
            shelf.Box("Police", new Vector3(0, 0.05f + (i * 0.45f), 0), new Vector3(1f, 0.03f, 0.36f), p.Wood);
        }
        if (binders is not null)
        {
            for (var i = 0; i < 3; i++)
            {
                shelf.Box("Sanony", new Vector3(-0.15f + (i * 0.12f), 0.66f + (i * 0.45f), 0), new Vector3(0.55f, 0.3f, 0.28f), binders);
            }
        }
        return shelf;
    }

    public static SceneObject Plant(SceneObject parent, string name, Vector3 at, Palette p)
    {
        var plant = parent.Child(name).At(at);
        plant.Child("Kvetinac").At(0, 0.2f, 0).Sized(0.32f, 0.4f, 0.32f).Shape(PrimitiveType.Cylinder, p.Pot);
        plant.Child("Listy").At(0, 0.75f, 0).Sized(0.55f, 0.8f, 0.55f).Shape(PrimitiveType.Sphere, p.Plant);
        return plant;
    }

    public static SceneObject Table(SceneObject parent, string name, Vector3 at, Vector2 size, float height, Palette p, Material? top = null)
    {
        var table = parent.Child(name).At(at);
        table.Box("Deska", new Vector3(0, height - 0.02f, 0), new Vector3(size.X, 0.04f, size.Y), top ?? p.LightWood).Solid();
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            table.Box("Noha", new Vector3(x * ((size.X / 2) - 0.04f), (height - 0.04f) / 2, z * ((size.Y / 2) - 0.04f)), new Vector3(0.04f, height - 0.04f, 0.04f), p.DarkMetal);
        }
        return table;
    }

    public static SceneObject ServerRack(SceneObject parent, string name, Vector3 at, float facing, Palette p)
    {
        var rack = parent.Child(name).At(at).Facing(facing);
        rack.Box("Skrin", new Vector3(0, 1f, 0), new Vector3(0.6f, 2f, 1f), p.DarkMetal).Solid();
        for (var i = 0; i < 8; i++)
        {
            // Each unit's front with its status light: the room's blue-green glow.
            rack.Box("Jednotka", new Vector3(0, 0.3f + (i * 0.2f), 0.505f), new Vector3(0.52f, 0.12f, 0.01f), p.Screen);
            rack.Box("Dioda", new Vector3(0.2f, 0.3f + (i * 0.2f), 0.512f), new Vector3(0.03f, 0.03f, 0.005f), i % 3 == 0 ? p.Yellow : p.Green);
        }
        return rack;
    }

    public static SceneObject Counter(SceneObject parent, string name, Vector3 at, float facing, float width, Palette p, Material front)
    {
        var counter = parent.Child(name).At(at).Facing(facing);
        counter.Box("Celo", new Vector3(0, 0.55f, 0.25f), new Vector3(width, 1.1f, 0.06f), front).Solid();
        counter.Box("Pult", new Vector3(0, 1.12f, 0.2f), new Vector3(width + 0.04f, 0.04f, 0.3f), p.LightWood).Solid();
        counter.Box("Stul", new Vector3(0, 0.74f, -0.15f), new Vector3(width, 0.04f, 0.7f), p.LightWood);
        return counter;
    }

    public static SceneObject Cabinet(SceneObject parent, string name, Vector3 at, float facing, Vector3 size, Material body, Palette p)
    {
        var cabinet = parent.Child(name).At(at).Facing(facing);
        cabinet.Box("Korpus", new Vector3(0, size.Y / 2, 0), size, body).Solid();
        cabinet.Box("Uchytka", new Vector3(size.X / 2 - 0.08f, size.Y * 0.6f, (size.Z / 2) + 0.015f), new Vector3(0.02f, 0.2f, 0.03f), p.Metal);
        return cabinet;
    }

    public static SceneObject Sofa(SceneObject parent, string name, Vector3 at, float facing, Material fabric)
    {
        var sofa = parent.Child(name).At(at).Facing(facing);
        sofa.Box("Sedak", new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.45f, 0.8f), fabric);
        sofa.Box("Operadlo", new Vector3(0, 0.65f, -0.32f), new Vector3(1.8f, 0.5f, 0.16f), fabric);
        foreach (var x in new[] { -0.84f, 0.84f })
        {
            sofa.Box("Podrucka", new Vector3(x, 0.45f, 0), new Vector3(0.14f, 0.35f, 0.8f), fabric);
        }
        return sofa;
    }

    /// <summary>A flat sign or picture on a wall, its face towards +z.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector3 at, float facing, Vector2 size, Material face, Palette p)
    {
        var panel = parent.Child(name).At(at).Facing(facing);
        panel.Box("Ram", Vector3.Zero, new Vector3(size.X + 0.04f, size.Y + 0.04f, 0.02f), p.DarkMetal);
        panel.Child("Obraz").At(0, 0, 0.011f).Facing(180).Sized(size.X, size.Y, 1).Shape(PrimitiveType.Quad, face);
        return panel;
    }
}
