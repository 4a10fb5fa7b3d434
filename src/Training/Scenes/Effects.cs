using System.Numerics;
using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

/// <summary>Fire, smoke and the alarm's beacons: the things that show the emergency.</summary>
public static class Effects
{
    /// <summary>Flames rising from a disc of <paramref name="radius"/> metres.</summary>
    public static SceneObject Fire(SceneObject parent, string name, Vector3 at, float radius)
    {
        var fire = parent.Child(name).At(at);
        fire.AddComponent<ParticleSystem>(ps => ps.Duration = 2f);
        fire.Child("Plamen").At(0, radius, 0).Sized(radius * 2, radius * 2.5f, radius * 2)
            .Shape(PrimitiveType.Sphere, new Material("Plamen", new Color(1f, 0.5f, 0.1f, 0.8f), "Unlit"));
        return fire;
    }

    /// <summary>Smoke welling up from <paramref name="at"/> and spreading under the ceiling.</summary>
    public static SceneObject Smoke(SceneObject parent, string name, Vector3 at, float width)
    {
        var smoke = parent.Child(name).At(at);
        smoke.AddComponent<ParticleSystem>(ps => ps.Duration = 4f);
        smoke.Child("Oblak").At(0, 0.3f, 0).Sized(width, 0.6f, width)
            .Shape(PrimitiveType.Sphere, new Material("Kour", new Color(0.35f, 0.35f, 0.37f, 0.5f)));
        return smoke;
    }

    /// <summary>
    /// A red beacon of the fire alarm: a housing and a lamp that blinks while the beacon's object
    /// is shown. The housing belongs to the wall; the lamp goes with the alarm.
    /// </summary>
    public static SceneObject Beacon(SceneObject alarm, SceneObject wall, string name, Vector3 at, float facing, Palette p)
    {
        wall.Child(name + "Kryt").At(at).Facing(facing).Box("Telo", new Vector3(0, 0, -0.03f), new Vector3(0.14f, 0.14f, 0.06f), p.White);
        var beacon = alarm.Child(name).At(at).Facing(facing);
        var lamp = new Vector3(0.11f, 0.11f, 0.05f);
        beacon.Child("Svetlo").At(0, 0, 0.01f).Sized(lamp).Shape(PrimitiveType.Sphere, Palette.Unlit("Majak", 1f, 0.1f, 0.05f));
        Mechanisms.Blink(beacon, "Svetlo", lamp, 0.6f);
        return beacon;
    }
}
