using System.Numerics;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The office behind door 1 (kancelář), where the first alarm comes from: a coffee corner whose
/// toaster has burnt a toast, desks by the windows and two colleagues. The smoke of the first
/// alarm (<see cref="Kour1"/>) wells up at the toaster and seeps under door 1 into the control room.
/// Opening door 1 shows what burns (<see cref="horeni1"/>): thick dark smoke from the burnt toast in
/// the toaster's slot, and no flame, for this alarm is a false one. It lies below the smoke, so the
/// end of the false alarm, which clears the smoke, clears it too. The trainee arrives just inside door 1.
/// </summary>
public sealed record Office(
    SceneObject Pokoj,
    SceneObject PresunPokoj,
    SceneObject Kour1,
    SceneObject horeni1,
    SceneObject Toustovac,
    SceneObject Avatar2,
    SceneObject Avatar3,
    SceneObject Avatar4,
    SceneObject Avatar45)
{
    public static readonly Vector3 SpawnPoint = new(BuildingShell.DoorOneX, 0, 7.1f);

    /// <summary>The toaster stands on a bar counter right ahead of the trainee's spot.</summary>
    public static readonly Vector3 ToasterAt = new(BuildingShell.DoorOneX + 0.48f, 1.05f, 7.55f);

    public static Office Build(Scene scene, Palette p)
    {
        var pokoj = scene.CreateObject("Pokoj");
        var spawn = scene.CreateObject("PresunPokoj").At(SpawnPoint);

        Furniture.Desk(pokoj, "Stul1", new Vector3(0.75f, 0, 9.6f), 90, p);
        Furniture.Desk(pokoj, "Stul2", new Vector3(0.75f, 0, 11.1f), 90, p);
        Furniture.Desk(pokoj, "Stul3", new Vector3(5.25f, 0, 10.6f), -90, p);
        Furniture.Chair(pokoj, "Zidle1", new Vector3(1.5f, 0, 9.6f), -90, p);
        Furniture.Chair(pokoj, "Zidle2", new Vector3(1.5f, 0, 11.1f), -90, p);
        Furniture.Chair(pokoj, "Zidle3", new Vector3(4.5f, 0, 10.6f), 90, p);
        Furniture.Shelf(pokoj, "Regal", new Vector3(5.75f, 0, 8.2f), -90, p, Palette.Solid("Sanony", 0.2f, 0.35f, 0.65f));
        Furniture.Plant(pokoj, "Kvetina", new Vector3(0.5f, 0, 6.6f), p);
        Furniture.Cabinet(pokoj, "Kuchynka", new Vector3(3.6f, 0, 11.65f), 180, new Vector3(1.8f, 0.9f, 0.6f), p.White, p);

        // The coffee bar right behind door 1, in sight through the open door and within the
        // trainee's reach once inside; the toaster can be switched off by touching it.
        Furniture.Table(pokoj, "BarKava", new Vector3(ToasterAt.X + 0.15f, 0, ToasterAt.Z + 0.1f), new Vector2(0.7f, 0.5f), ToasterAt.Y, p);
        var toaster = pokoj.Child("Toustovac").At(ToasterAt).Trigger(new Vector3(0.3f, 0.22f, 0.2f), new Vector3(0, 0.1f, 0));
        toaster.Box("Telo", new Vector3(0, 0.09f, 0), new Vector3(0.28f, 0.18f, 0.16f), p.Metal);
        toaster.Box("Sterbina", new Vector3(0, 0.181f, 0), new Vector3(0.2f, 0.004f, 0.04f), p.Black);
        var burnt = Palette.Solid("SpalenaTopinka", 0.16f, 0.1f, 0.06f);
        toaster.Box("Topinka", new Vector3(0, 0.2f, 0), new Vector3(0.11f, 0.05f, 0.015f), burnt);

        var kour1 = scene.CreateObject("Kour1").Hidden();
        Effects.Smoke(kour1, "KourKancelar", ToasterAt + new Vector3(0, 0.2f, 0), 0.3f, 0.3f, 11);
        // A third of a metre off the wall: billboards nearer than that cut into the wall and the
        // ceiling with hard straight edges, lit pink by the beacon above the door.
        Effects.Smoke(kour1, "KourDvere", new Vector3(BuildingShell.DoorOneX, 2.0f, BuildingShell.MiddleWallZ - 0.4f), 0.6f, 0.2f, 12);
        var horeni1 = Effects.Smoke(kour1, "horeni1", ToasterAt + new Vector3(0, 0.21f, 0), 0.12f, 0.95f, 13).Hidden();

        var shirt2 = Palette.Solid("KosileKolegyne", 0.75f, 0.3f, 0.45f);
        var avatar2 = People.Person(pokoj, "Avatar2", shirt2, Pose.Sitting, p).At(1.42f, 0, 9.6f).Facing(-90);
        var avatar3 = People.Person(pokoj, "Avatar3", shirt2, Pose.Alarmed, p).At(3.95f, 0, 9.1f).Facing(-160).Hidden();
        var shirt4 = Palette.Solid("KosileKolega2", 0.9f, 0.75f, 0.3f);
        var avatar4 = People.Person(pokoj, "Avatar4", shirt4, Pose.Phoning, p).At(2.4f, 0, 11.1f).Facing(160);
        var avatar45 = People.Person(pokoj, "Avatar45", shirt4, Pose.Pointing, p).At(1.9f, 0, 8.8f).Facing(120).Hidden();

        return new Office(pokoj, spawn, kour1, horeni1, toaster, avatar2, avatar3, avatar4, avatar45);
    }
}
