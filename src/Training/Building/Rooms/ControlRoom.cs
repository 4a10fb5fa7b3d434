using System.Numerics;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The control room (velín), where the training starts: the operators' desks along the west wall,
/// the fire alarm control panel beside door 1 (to the office), the alarm beacons, a camera screen
/// and the colleague whose avatars follow the stages of the emergency. The trainee stands in the
/// middle of the room facing door 1.
/// </summary>
public sealed record ControlRoom(
    SceneObject Velin,
    SceneObject SPVelin,
    SceneObject FireAlarm,
    SceneObject Dvere,
    SceneObject Avatar6,
    SceneObject Avatar7,
    SceneObject Avatar8,
    SceneObject Ventilator,
    SceneObject Obrazovka,
    SceneObject KameraCCTV)
{
    public static readonly Vector3 SpawnPoint = new(3f, 0, 2.3f);

    /// <summary>The fire alarm control panel's face, in metres.</summary>
    public static readonly Vector2 FirePanelSize = new(0.7f, 0.42f);

    public static ControlRoom Build(Scene scene, SceneObject smokeAlarm, Palette p, Pictures pictures, TextureOwner owner)
    {
        var velin = scene.CreateObject("Velin");
        var spawn = scene.CreateObject("SPVelin").At(SpawnPoint);

        Furniture.Desk(velin, "StulOperator1", new Vector3(0.75f, 0, 1.7f), 90, p);
        Furniture.Desk(velin, "StulOperator2", new Vector3(0.75f, 0, 3.3f), 90, p);
        Furniture.Monitor(velin.Child("StulOperator1Monitor2").At(0.75f, 0, 1.7f).Facing(90), "Monitor", new Vector3(0.4f, 0.76f, -0.15f), p);
        Furniture.Chair(velin, "Zidle1", new Vector3(1.5f, 0, 1.7f), -90, p);
        Furniture.Chair(velin, "Zidle2", new Vector3(1.5f, 0, 3.3f), -90, p);
        Furniture.Shelf(velin, "Regal", new Vector3(5.7f, 0, 2.2f), -90, p, p.Yellow);
        Furniture.Plant(velin, "Kvetina", new Vector3(5.5f, 0, 5.4f), p);
        // The fire alarm operator's desk under the control panel, with the phone.
        Furniture.Desk(velin, "StulEPS", new Vector3(4.4f, 0, 5.45f), 180, p, width: 1.2f);
        Furniture.Chair(velin, "ZidleEPS", new Vector3(4.4f, 0, 4.75f), 0, p);
        velin.Box("Telefon", new Vector3(4.9f, 0.8f, 5.35f), new Vector3(0.18f, 0.06f, 0.2f), p.Black);
        Furniture.Panel(velin, "NapisVelin", new Vector3(2.0f, 2.45f, 0.07f), 0, new Vector2(0.9f, 0.22f),
            pictures.Sign("NapisVelinObraz", pictures.Text("sign.control-room"), Tone.Neutral, new Vector2(0.9f, 0.22f)), p);
        Furniture.Cabinet(velin, "Skrin", new Vector3(5.65f, 0, 0.8f), -90, new Vector3(0.9f, 1.2f, 0.5f), p.LightWood, p);

        // The fire alarm control panel on the north wall, right of door 1.
        var fireAlarm = Furniture.Panel(velin, "FireAlarm", new Vector3(4.6f, 1.68f, 5.93f), 180, FirePanelSize,
            pictures.Sign("FireAlarmObraz", pictures.Text("sign.fire-panel"), Tone.Neutral, FirePanelSize), p);
        // A volume over the panel and the alarm sign above it, for the gaze: a look at it notices the alarm.
        fireAlarm.Trigger(new Vector3(0.74f, 0.64f, 0.06f), new Vector3(0, 0.09f, 0));
        // A wall screen with the picture of the building's camera in the corridor, left of the door.
        var feed = new RenderTexture(320, 180) { Name = "KameraCCTV" };
        owner.Own(feed);
        var screen = Furniture.Panel(velin, "Obrazovka", new Vector3(1.3f, 1.65f, 5.93f), 180, new Vector2(1.1f, 0.62f),
            new Material("ObrazovkaCCTV", Color.White, "Unlit") { MainTexture = feed }, p);
        // The camera hangs in the corridor's corner, looking at door 2; the screen switches it on
        // a moment after the training loads.
        var cctv = scene.CreateObject("KameraCCTV").At(11.7f, 2.7f, 1.2f).Turned(17, -29, 0).Hidden();
        cctv.Box("Telo", new Vector3(0, 0, -0.1f), new Vector3(0.1f, 0.1f, 0.22f), p.White);
        var camera = cctv.Add<Camera>(c =>
        {
            c.TargetTexture = feed;
            c.FieldOfView = 70;
            c.Enabled = false;
            c.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        });
        cctv.AddComponent<CctvCamera>(c => c.Target = camera);
        Furniture.Panel(velin, "NapisCCTV", new Vector3(1.3f, 2.05f, 5.93f), 180, new Vector2(0.5f, 0.1f),
            pictures.Sign("NapisCCTVObraz", pictures.Text("sign.cctv"), Tone.Neutral, new Vector2(0.5f, 0.1f)), p);

        Effects.Beacon(smokeAlarm, velin, "MajakVelin", new Vector3(BuildingShell.DoorOneX, 2.45f, 5.92f), 180, p);
        smokeAlarm.Child("PoplachEPS").At(4.6f, 2.0f, 5.92f).Sized(0.5f, 0.12f, 1)
            .Shape(PrimitiveType.Quad, pictures.Sign("PoplachEPSObraz", pictures.Text("sign.fire-panel-alarm"), Tone.Alarm, new Vector2(0.5f, 0.12f)));

        var door = Mechanisms.Door(velin, "Dvere", new Vector3(BuildingShell.DoorOneX - 0.47f, 0, BuildingShell.MiddleWallZ), 0, -90, p.Door, p);
        // The door to the corridor stays shut in the training.
        Mechanisms.Door(velin, "DvereChodba", new Vector3(6f, 0, 4.03f), -90, 0, p.Door, p);

        var fan = velin.Child("Ventilator").At(3f, 2.75f, 3.2f);
        fan.Box("Tyc", new Vector3(0, 0.12f, 0), new Vector3(0.04f, 0.25f, 0.04f), p.DarkMetal);
        var rotor = fan.Child("Rotor");
        rotor.Box("ListA", Vector3.Zero, new Vector3(1.1f, 0.015f, 0.14f), p.White);
        rotor.Box("ListB", Vector3.Zero, new Vector3(0.14f, 0.015f, 1.1f), p.White);
        Mechanisms.Fan(fan, "Rotor");

        var shirt = Palette.Solid("KosileKolega", 0.25f, 0.45f, 0.7f);
        var avatar6 = People.Person(velin, "Avatar6", shirt, Pose.Sitting, p).At(1.42f, 0, 3.3f).Facing(-90);
        var avatar7 = People.Person(velin, "Avatar7", shirt, Pose.Standing, p).At(1.5f, 0, 4.4f).Facing(140).Hidden();
        var avatar8 = People.Person(velin, "Avatar8", shirt, Pose.Pointing, p).At(1.4f, 0, 4.6f).Facing(50).Hidden();

        return new ControlRoom(velin, spawn, fireAlarm, door, avatar6, avatar7, avatar8, fan, screen, cctv);
    }
}
