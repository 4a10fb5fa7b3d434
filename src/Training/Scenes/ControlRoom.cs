using System.Numerics;
using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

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
    SceneObject Obrazovka)
{
    public static readonly Vector3 SpawnPoint = new(3f, 0, 2.3f);

    public static ControlRoom Build(Scene scene, SceneObject smokeAlarm, Palette p, Pictures pictures)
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
        Furniture.Cabinet(velin, "Skrin", new Vector3(5.65f, 0, 0.8f), -90, new Vector3(0.9f, 1.2f, 0.5f), p.LightWood, p);

        // The fire alarm control panel on the north wall, right of door 1.
        var fireAlarm = Furniture.Panel(velin, "FireAlarm", new Vector3(4.6f, 1.5f, 5.93f), 180, new Vector2(0.7f, 0.5f),
            pictures.Sign("FireAlarmObraz", "ÚSTŘEDNA EPS\nElektrická požární signalizace\nProvoz: normální", Tone.Neutral, new Vector2(0.7f, 0.5f)), p);
        // A wall screen with the building's cameras, left of the door.
        var screen = Furniture.Panel(velin, "Obrazovka", new Vector3(1.3f, 1.65f, 5.93f), 180, new Vector2(1.1f, 0.62f), p.ScreenGlow, p);

        Effects.Beacon(smokeAlarm, velin, "MajakVelin", new Vector3(Building.DoorOneX, 2.45f, 5.92f), 180, p);
        smokeAlarm.Child("PoplachEPS").At(4.6f, 1.13f, 5.92f).Facing(180).Sized(0.5f, 0.12f, 1)
            .Shape(PrimitiveType.Quad, pictures.Sign("PoplachEPSObraz", "POPLACH – POŽÁR", Tone.Alarm, new Vector2(0.5f, 0.12f)));

        var door = Mechanisms.Door(velin, "Dvere", new Vector3(Building.DoorOneX - 0.47f, 0, Building.MiddleWallZ), 0, -90, p.Door, p);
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

        return new ControlRoom(velin, spawn, fireAlarm, door, avatar6, avatar7, avatar8, fan, screen);
    }
}
