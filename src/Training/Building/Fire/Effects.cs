using System.Numerics;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Fire;

/// <summary>Fire, smoke and the alarm's beacons: the things that show the emergency.</summary>
public static class Effects
{
    /// <summary>
    /// Flames rising from a disc of <paramref name="radius"/> metres, with the orange light they
    /// throw on what is around them: sheets of moving flame (<see cref="FlameShader"/>) turned to
    /// the viewer, over a glow of sparks; it catches over its first seconds and its light flickers
    /// (<see cref="FireGrowth"/>).
    /// </summary>
    public static SceneObject Fire(SceneObject parent, string name, Vector3 at, float radius, int seed)
    {
        var fire = parent.Child(name).At(at);
        fire.AddComponent<ParticleSystem>(ps =>
        {
            ps.Seed = seed;
            ps.Duration = 2f;
            ps.ShapeRadius = radius;
            ps.StartSize = Math.Max(0.04f, radius * 0.5f);
            ps.EndSizeFactor = 0.2f;
            ps.StartSpeed = 0.5f + (radius * 1.5f);
            ps.Spread = 0.1f + (radius * 0.3f);
            ps.StartLifetime = 0.6f + radius;
            ps.EmissionRate = 10 + (radius * 60);
            ps.MaxParticles = 120;
            ps.StartColor = new Color(1f, 0.78f, 0.3f, 0.9f);
            ps.EndColor = new Color(0.9f, 0.2f, 0.03f, 0f);
            ps.Material = new Material(name + "Jiskry", Color.White, "Particles/Additive");
        });
        var glow = fire.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.55f, 0.2f);
            l.Intensity = 0.8f + (radius * 2);
            l.Range = 1.5f + (radius * 8);
        });
        // A broad flame in the middle and two narrower ones beside it, each burning its own way.
        (float X, float Width, float Height)[] tongues = [(0, 2.4f, 3.4f), (-0.55f, 1.4f, 2.4f), (0.6f, 1.3f, 2.6f)];
        var sheets = new MeshRenderer[tongues.Length];
        for (var i = 0; i < tongues.Length; i++)
        {
            var (x, width, height) = tongues[i];
            var material = new Material(FlameShader.Shader) { Name = $"{name}Plamen{i}" };
            material.SetFloat(FlameShader.SeedProperty, (seed * 7.31f) + (i * 3.7f));
            sheets[i] = fire.Child($"{name}Plamen{i}").At(x * radius, 0, -0.02f * i).Sized(width * radius, height * radius, 1)
                .Shape(PrimitiveType.Quad, material).Renderer();
        }
        fire.AddComponent<FireGrowth>(g =>
        {
            g.Flames = fire.GetComponent<ParticleSystem>();
            g.Glow = glow;
            g.Sheets = sheets;
        });
        return fire;
    }

    /// <summary>
    /// Smoke welling up from a disc <paramref name="width"/> metres across and spreading as it
    /// rises; <paramref name="density"/> from 0 (a haze) to 1 (thick, dark smoke).
    /// </summary>
    public static SceneObject Smoke(SceneObject parent, string name, Vector3 at, float width, float density, int seed)
    {
        var smoke = parent.Child(name).At(at);
        smoke.AddComponent<ParticleSystem>(ps =>
        {
            ps.Seed = seed;
            ps.Duration = 4f;
            ps.ShapeRadius = width / 2;
            ps.StartSize = width * 0.7f;
            ps.EndSizeFactor = 3f;
            ps.StartSpeed = 0.15f;
            ps.Spread = 0.18f;
            ps.StartLifetime = 5f;
            ps.EmissionRate = 6 + (width * 11 * (0.5f + density));
            ps.MaxParticles = 500;
            ps.Acceleration = new Vector3(0, 0.03f, 0);
            var grey = 0.5f - (density * 0.32f);
            ps.StartColor = new Color(grey, grey, grey * 1.02f, 0.5f + (density * 0.35f));
            ps.EndColor = new Color(grey + 0.12f, grey + 0.12f, grey + 0.12f, 0f);
            ps.Material = new Material(name + "Kour", Color.White, "Particles/Alpha Blended");
        });
        return smoke;
    }

    /// <summary>
    /// A red beacon of the fire alarm: a housing on the wall, and a lamp with its red light that
    /// blink while the alarm (<paramref name="alarm"/>) is shown.
    /// </summary>
    public static SceneObject Beacon(SceneObject alarm, SceneObject wall, string name, Vector3 at, float facing, Palette p)
    {
        wall.Child(name + "Kryt").At(at).Facing(facing).Box("Telo", new Vector3(0, 0, -0.03f), new Vector3(0.14f, 0.14f, 0.06f), p.White);
        var beacon = alarm.Child(name).At(at).Facing(facing);
        var lamp = new Vector3(0.11f, 0.11f, 0.05f);
        beacon.Child("Svetlo").At(0, 0, 0.01f).Sized(lamp).Shape(PrimitiveType.Sphere, Palette.Unlit("Majak", 1f, 0.1f, 0.05f));
        Mechanisms.Blink(beacon, "Svetlo", lamp, BlinkPeriod);
        var light = beacon.Child("Zare").At(0, 0, 0.25f).Add<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.1f, 0.05f);
            l.Range = 4f;
        });
        beacon.AddComponent<LightFlasher>(f =>
        {
            f.Target = light;
            f.Period = BlinkPeriod;
            f.OnIntensity = 1.4f;
        });
        return beacon;
    }

    /// <summary>Seconds of one on-off cycle of the alarm's beacons.</summary>
    public const float BlinkPeriod = 0.6f;
}
