using System.Numerics;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The reception by the main entrance: the counter with the receptionist, a waiting visitor, the
/// firefighter who arrives after the call, and door 3 to the technical room with the fuse box.
/// The trainee is placed at the counter; on it lies the key to the technical room
/// (<see cref="TlacitkoZavreni3"/>), whose touch takes the trainee through door 3 to the fuse box.
/// </summary>
public sealed record Reception(
    SceneObject Recepce,
    SceneObject PresunRecepce,
    SceneObject Dvere3,
    SceneObject TlacitkoZavreni3,
    SceneObject Zvonek,
    SceneObject Avatar11,
    SceneObject Avatar12,
    SceneObject Avatar13,
    SceneObject Avatar14)
{
    public static readonly Vector3 SpawnPoint = new(14.2f, 0, 2.42f);

    public static Reception Build(Scene scene, Palette p, Pictures pictures)
    {
        var recepce = scene.CreateObject("Recepce");
        var spawn = scene.CreateObject("PresunRecepce").At(SpawnPoint);

        // The counter faces the entrance (south); its top is within the trainee's reach.
        Furniture.Counter(recepce, "Pult", new Vector3(14.2f, 0, 3.2f), 180, 2.2f, p, Palette.Solid("CeloPultu", 0.25f, 0.45f, 0.35f));
        Furniture.Monitor(recepce.Child("PultMonitor").At(14.6f, 0, 3.5f).Facing(180), "Monitor", new Vector3(0, 0.76f, 0), p, 0.45f);
        Furniture.Chair(recepce, "ZidleRecepcni", new Vector3(14.0f, 0, 3.8f), 180, p);
        Furniture.Sofa(recepce, "Pohovka", new Vector3(17.3f, 0, 2.2f), -90, Palette.Solid("LatkaPohovky", 0.55f, 0.25f, 0.2f));
        Furniture.Plant(recepce, "Kvetina1", new Vector3(12.5f, 0, 0.5f), p);
        Furniture.Plant(recepce, "Kvetina2", new Vector3(17.5f, 0, 5.5f), p);
        Furniture.Panel(recepce, "NapisRecepce", new Vector3(14.2f, 2.3f, 5.93f), 180, new Vector2(1.2f, 0.3f),
            pictures.Sign("NapisRecepceObraz", pictures.Text("sign.reception"), Tone.Safe, new Vector2(1.2f, 0.3f)), p);
        Furniture.Panel(recepce, "NapisTechnicka", new Vector3(BuildingShell.DoorThreeX, 2.35f, 5.93f), 180, new Vector2(0.9f, 0.2f),
            pictures.Sign("NapisTechnickaObraz", pictures.Text("sign.technical-room"), Tone.Neutral, new Vector2(0.9f, 0.2f)), p);
        // The main entrance: a glass door in the south wall.
        recepce.Box("VchodSklo", new Vector3(15.5f, 1.15f, 0), new Vector3(1.8f, 2.3f, 0.02f), p.Glass);

        var door = Mechanisms.Door(recepce, "Dvere3", new Vector3(BuildingShell.DoorThreeX - 0.47f, 0, BuildingShell.MiddleWallZ), 0, -90, p.Metal, p);

        // The key to the technical room, on the counter's top at the trainee's side.
        var key = recepce.Child("TlacitkoZavreni3").At(SpawnPoint.X + 0.22f, 1.15f, 2.93f)
            .Trigger(new Vector3(0.18f, 0.08f, 0.12f), new Vector3(0, 0.02f, 0));
        key.Box("Klic", new Vector3(0, 0.008f, 0), new Vector3(0.08f, 0.012f, 0.025f), p.Yellow);
        key.Child("Stitek").At(0, 0.016f, 0.03f).Turned(90, 0, 0).Sized(0.16f, 0.06f, 1)
            .Shape(PrimitiveType.Quad, pictures.Button("TlacitkoZavreni3", pictures.Text("button.technical-key"), Tone.Action, new Vector2(0.16f, 0.06f)));

        var bell = recepce.Child("Zvonek").At(SpawnPoint.X - 0.3f, 1.14f, 2.95f).Trigger(new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0, 0.03f, 0));
        bell.Child("Kopule").At(0, 0.03f, 0).Sized(0.07f, 0.05f, 0.07f).Shape(PrimitiveType.Sphere, p.Metal);

        var receptionist = Palette.Solid("KosileRecepcni", 0.2f, 0.55f, 0.5f);
        var avatar11 = People.Person(recepce, "Avatar11", receptionist, Pose.Sitting, p).At(14.0f, 0, 3.85f).Facing(180);
        var avatar12 = People.Person(recepce, "Avatar12", receptionist, Pose.Phoning, p).At(13.55f, 0, 3.95f).Facing(160).Hidden();
        var avatar13 = People.Person(recepce, "Avatar13", p.VisitorShirt, Pose.Sitting, p).At(17.0f, 0, 2.2f).Facing(-90);
        var fireman = Palette.Solid("UniformaHasic", 0.12f, 0.15f, 0.25f);
        var avatar14 = People.Person(recepce, "Avatar14", fireman, Pose.Pointing, p, fireman).At(15.5f, 0, 0.7f).Facing(-20).Hidden();
        avatar14.Box("Helma", new Vector3(0, 1.82f, -0.01f), new Vector3(0.26f, 0.12f, 0.27f), p.Yellow);

        return new Reception(recepce, spawn, door, key, bell, avatar11, avatar12, avatar13, avatar14);
    }
}
