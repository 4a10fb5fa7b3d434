using System.Numerics;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The corridor before the server room and the server room behind door 2, where the real fire
/// breaks out. The trainee is placed in the corridor an arm's length from door 2: on the door a
/// push plate opens it (<see cref="Tlacitko2"/>), right of it hangs the fire alarm call point, under
/// that the door-closing button (both shown when the door opens), and beside them the fire
/// extinguisher in its holder.
/// </summary>
public sealed record ServerRoom(
    SceneObject Server,
    SceneObject PresunServer,
    SceneObject Dvere2,
    SceneObject Tlacitko2,
    SceneObject HlasicPozaru,
    SceneObject Tlacitko,
    SceneObject hlasicPozaru,
    SceneObject tlacitkoZavreni2,
    SceneObject horeni2,
    SceneObject Kour2,
    SceneObject HasiciPristroj,
    SceneObject DrzakHasicihoPristroje,
    SceneObject Avatar9,
    SceneObject Avatar10)
{
    /// <summary>The trainee's spot in the corridor, right of door 2's centre.</summary>
    public static readonly Vector3 SpawnPoint = new(BuildingShell.DoorTwoX + 0.25f, 0, 5.3f);

    /// <summary>The corridor side of the wall with door 2.</summary>
    private const float WallFace = BuildingShell.MiddleWallZ - (Walls.Thickness / 2);

    public static ServerRoom Build(Scene scene, Palette p, Pictures pictures)
    {
        var server = scene.CreateObject("Server");
        var spawn = scene.CreateObject("PresunServer").At(SpawnPoint);
        var chodba = server.Child("Chodba");
        var serverovna = server.Child("Serverovna");

        // The corridor: a bench, plants and the evacuation plan.
        Furniture.Sofa(chodba, "Lavice", new Vector3(9f, 0, 0.55f), 0, Palette.Solid("LatkaLavice", 0.35f, 0.5f, 0.45f));
        Furniture.Plant(chodba, "Kvetina1", new Vector3(6.5f, 0, 5.4f), p);
        Furniture.Plant(chodba, "Kvetina2", new Vector3(11.5f, 0, 0.5f), p);
        Furniture.Panel(chodba, "EvakuacniPlan", new Vector3(7.3f, 1.55f, WallFace - 0.01f), 180, new Vector2(0.6f, 0.42f),
            pictures.Sign("EvakuacniPlanObraz", pictures.Text("sign.evacuation-plan"), Tone.Safe, new Vector2(0.6f, 0.42f)), p);

        var door = Mechanisms.Door(server, "Dvere2", new Vector3(BuildingShell.DoorTwoX - 0.47f, 0, BuildingShell.MiddleWallZ), 0, -90, p.FireDoor, p);
        // The push plate on the corridor face of the leaf, at the trainee's hand height.
        var plate = door.Child("Tlacitko2").At(0.78f, 1.42f, -0.04f);
        plate.Child("Stitek").Facing(0).Sized(0.16f, 0.2f, 1).Shape(PrimitiveType.Quad, pictures.Button("Tlacitko2", pictures.Text("button.door2-open"), Tone.Action, new Vector2(0.16f, 0.2f)));
        plate.Trigger(new Vector3(0.16f, 0.2f, 0.05f), new Vector3(0, 0, -0.015f));

        // The fire alarm call point: the red box is always on the wall; the call point object is
        // its active state, a glowing frame with the button that the trainee presses.
        var callPointAt = new Vector3(SpawnPoint.X + 0.42f, 1.5f, WallFace);
        var box = chodba.Child("TlacitkovyHlasic").At(callPointAt);
        box.Box("Skrinka", new Vector3(0, 0, -0.025f), new Vector3(0.14f, 0.14f, 0.05f), p.Red);
        box.Box("Okenko", new Vector3(0, 0, -0.051f), new Vector3(0.09f, 0.09f, 0.003f), p.White);
        var hlasic = chodba.Child("HlasicPozaru").At(callPointAt).Hidden();
        hlasic.Box("Zvyrazneni", new Vector3(0, 0, -0.003f), new Vector3(0.2f, 0.2f, 0.004f), Palette.Unlit("ZvyrazneniHlasice", 1f, 0.85f, 0.2f));
        var button = hlasic.Child("Tlacitko").At(0, 0, -0.06f).Trigger(new Vector3(0.1f, 0.1f, 0.05f));
        button.Child("Sklo").At(0, 0, 0.0055f).Sized(0.09f, 0.09f, 1).Shape(PrimitiveType.Quad, pictures.Button("Tlacitko", pictures.Text("button.call-point"), Tone.Alarm, new Vector2(0.09f, 0.09f)));
        var pressed = hlasic.Child("hlasicPozaru").At(0, 0, -0.056f).Hidden();
        pressed.Child("Rozbito").Sized(0.09f, 0.09f, 1).Shape(PrimitiveType.Quad, Palette.Unlit("HlasicStisknuty", 0.15f, 0.02f, 0.02f));
        pressed.Box("Kontrolka", new Vector3(0, 0.058f, 0), new Vector3(0.03f, 0.015f, 0.01f), Palette.Unlit("KontrolkaHlasice", 1f, 0.9f, 0.2f));

        // The door's close button, under the call point: it comes with the call point when door 2
        // opens, since a door that is shut has nothing to close.
        var close = hlasic.Child("tlacitkoZavreni2").At(0, 1.22f - callPointAt.Y, -0.012f);
        close.Box("Deska", Vector3.Zero, new Vector3(0.17f, 0.1f, 0.02f), p.DarkMetal);
        close.Child("Stitek").At(0, 0, -0.011f).Sized(0.15f, 0.08f, 1).Shape(PrimitiveType.Quad, pictures.Button("tlacitkoZavreni2", pictures.Text("button.door2-close"), Tone.Action, new Vector2(0.15f, 0.08f)));
        close.Trigger(new Vector3(0.17f, 0.1f, 0.05f), new Vector3(0, 0, -0.02f));

        // The extinguisher hangs beside the call point, within reach; its holder is a snap zone that it goes back into.
        var holder = chodba.Child("DrzakHasicihoPristroje").At(SpawnPoint.X + 0.64f, 1.1f, WallFace - 0.1f)
            .Trigger(new Vector3(0.25f, 0.5f, 0.12f));
        holder.Box("Konzola", new Vector3(0, -0.05f, 0.08f), new Vector3(0.16f, 0.04f, 0.05f), p.DarkMetal);
        // The highlight's pose and scale are what a placed extinguisher takes, so its ghost is a child.
        holder.Child("HighLight").Child("Obrys").Sized(0.16f, 0.46f, 0.16f)
            .Shape(PrimitiveType.Cylinder, new Material("HighLightHasicak", new Color(1f, 0.85f, 0.2f, 0.3f)));
        var extinguisher = chodba.Child("HasiciPristroj").At(holder.Transform.Position);
        extinguisher.Child("Nadoba").Sized(0.15f, 0.45f, 0.15f).Shape(PrimitiveType.Cylinder, p.Red);
        extinguisher.Box("Hlava", new Vector3(0, 0.26f, 0), new Vector3(0.06f, 0.07f, 0.06f), p.DarkMetal);
        extinguisher.Box("Hadice", new Vector3(0.06f, 0.1f, 0), new Vector3(0.025f, 0.3f, 0.025f), p.Black);
        extinguisher.AddComponent<RigidBody>(b => b.Mass = 6f);
        extinguisher.Solid(new Vector3(0.16f, 0.55f, 0.16f));

        // The server room: two rows of racks, the fire among them, the smoke reaching the door.
        for (var i = 0; i < 4; i++)
        {
            Furniture.ServerRack(serverovna, $"RackA{i + 1}", new Vector3(7.4f + (i * 0.65f), 0, 8.5f), 180, p);
            Furniture.ServerRack(serverovna, $"RackB{i + 1}", new Vector3(7.4f + (i * 0.65f), 0, 10.6f), 180, p);
        }
        Furniture.Cabinet(serverovna, "Klimatizace", new Vector3(11.5f, 0, 9.5f), -90, new Vector3(0.9f, 1.9f, 0.6f), p.White, p);
        // The fire's volume reaches up to eye height and over to the doorway, for the gaze.
        var horeni2 = Effects.Fire(serverovna, "horeni2", new Vector3(9.35f, 0.1f, 7.85f), 0.32f, 21)
            .Trigger(new Vector3(1.4f, 2.2f, 1f), new Vector3(-0.1f, 1f, 0)).Hidden();
        var kour2 = scene.CreateObject("Kour2").Hidden();
        // Narrower than the fire's room would suggest: the room's fog carries the smoke that has spread,
        // and on a software renderer every puff costs its whole area on screen.
        Effects.Smoke(kour2, "KourServerovna", new Vector3(9.3f, 1.2f, 8f), 0.8f, 0.9f, 22);
        // Off the wall, as the office's door smoke (see there).
        Effects.Smoke(kour2, "KourDvere2", new Vector3(BuildingShell.DoorTwoX, 2.0f, BuildingShell.MiddleWallZ - 0.4f), 0.6f, 0.7f, 23);

        var shirt = Palette.Solid("KosileTechnik", 0.3f, 0.3f, 0.32f);
        var avatar9 = People.Person(chodba, "Avatar9", shirt, Pose.Standing, p).At(10.6f, 0, 4.6f).Facing(-30);
        var avatar10 = People.Person(chodba, "Avatar10", shirt, Pose.Alarmed, p).At(10.4f, 0, 4.0f).Facing(-60).Hidden();

        return new ServerRoom(server, spawn, door, plate, hlasic, button, pressed, close, horeni2, kour2, extinguisher, holder, avatar9, avatar10);
    }
}
