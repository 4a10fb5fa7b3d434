using System.Numerics;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Building;

/// <summary>
/// The light of a scene: a soft light from above over everything, the ambient light, and a ceiling
/// lamp in every room whose light has the room's own tint (cool in the control room, warm in the
/// office, cold blue among the servers), of which the few nearest the trainee are on.
/// </summary>
public static class Lighting
{
    public static void Build(Scene scene, TraineeHeadset headset, Palette p, params (string Name, Vector3 At, Color Tint, SceneObject? Room)[] lamps)
    {
        scene.World.Graphics.AmbientLight = new Color(0.3f, 0.3f, 0.33f);
        headset.Kamera.BackgroundColor = new Color(0.62f, 0.75f, 0.88f);
        var lights = scene.CreateObject("Osvetleni");
        lights.Child("Strop").Turned(62, 35, 0).Add<Light>(l =>
        {
            l.Color = new Color(1f, 0.98f, 0.94f);
            l.Intensity = 0.45f;
        });
        var lampMaterial = Palette.Unlit("Svitidlo", 1f, 0.98f, 0.92f);
        foreach (var (name, at, tint, room) in lamps)
        {
            var lamp = (room ?? lights).Child(name).At(at);
            lamp.Box("Panel", new Vector3(0, 0.17f, 0), new Vector3(1.2f, 0.03f, 0.3f), lampMaterial);
            lamp.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = tint;
                l.Intensity = 0.85f;
                l.Range = 7f;
            });
        }
        lights.Child("NejblizsiSvetla").AddComponent<NearestLights>(n => n.Rig = headset.Rig);
    }
}
