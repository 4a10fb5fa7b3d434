using System.Numerics;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The shell of the office building, one storey of six rooms in two rows with the doors of the
/// training in the wall between the rows (x to the east, z to the north, metres):
/// <code>
///  z 12 +-----------+-----------+-----------+
///       |  kancelář | serverovna| technická |
///       |  (Pokoj)  |  (Server) | místnost  |
///  z  6 +--dveře 1--+--dveře 2--+--dveře 3--+
///       |   velín   |  chodba   |  recepce  |
///       |  (Velin)  |           |  (vchod)  |
///  z  0 +-----------+-----------+-----------+
///      x 0         x 6         x 12        x 18
/// </code>
/// Every room has its own wall and floor colours. The doors themselves are built with their rooms.
/// </summary>
public static class BuildingShell
{
    public const float DoorOneX = 3f;
    public const float DoorTwoX = 9f;
    public const float DoorThreeX = 16.5f;

    /// <summary>The north face of the wall between the rows (the side the doors open to is z &gt; 6).</summary>
    public const float MiddleWallZ = 6f;

    /// <summary>The rooms, numbered by <see cref="RoomAt"/>.</summary>
    public enum Room
    {
        Velin = 0,
        Chodba = 1,
        Recepce = 2,
        Kancelar = 3,
        Serverovna = 4,
        Technicka = 5,
    }

    /// <summary>
    /// Where one room can be seen from another: always (an open passage; the control room sees the
    /// corridor on its wall screen), or only while the door between them stands open.
    /// </summary>
    public static readonly (Room From, Room To, string? Door)[] Views =
    [
        (Room.Velin, Room.Kancelar, "Dvere"),
        (Room.Kancelar, Room.Velin, "Dvere"),
        (Room.Velin, Room.Chodba, null),
        (Room.Chodba, Room.Serverovna, "Dvere2"),
        (Room.Serverovna, Room.Chodba, "Dvere2"),
        (Room.Chodba, Room.Recepce, null),
        (Room.Recepce, Room.Chodba, null),
        (Room.Recepce, Room.Technicka, "Dvere3"),
        (Room.Technicka, Room.Recepce, "Dvere3"),
    ];

    public const int RoomCount = 6;

    /// <summary>The room a point of the floor plan lies in.</summary>
    public static int RoomAt(Vector3 p) => Math.Clamp((int)MathF.Floor(p.X / 6), 0, 2) + (3 * Math.Clamp((int)MathF.Floor(p.Z / 6), 0, 1));

    public static SceneObject Build(Scene scene, Palette p)
    {
        var shell = scene.CreateObject("Budova");

        Walls.FloorAndCeiling(shell.Child("VelinPodlaha"), 0, 0, 6, 6, p.ControlRoom, p);
        Walls.FloorAndCeiling(shell.Child("KancelarPodlaha"), 0, 6, 6, 12, p.Office, p);
        Walls.FloorAndCeiling(shell.Child("ChodbaPodlaha"), 6, 0, 12, 6, p.Corridor, p);
        Walls.FloorAndCeiling(shell.Child("ServerovnaPodlaha"), 6, 6, 12, 12, p.ServerRoom, p);
        Walls.FloorAndCeiling(shell.Child("RecepcePodlaha"), 12, 0, 18, 6, p.Reception, p);
        Walls.FloorAndCeiling(shell.Child("TechnickaPodlaha"), 12, 6, 18, 12, p.TechnicalRoom, p);

        // Outer walls, each room's stretch in its own colour.
        Walls.AlongX(shell, "JihVelin", 0, 0, 6, p.Outside, p.ControlRoom.Wall, p, Opening.Window(1.5f, 4.5f));
        Walls.AlongX(shell, "JihChodba", 0, 6, 12, p.Outside, p.Corridor.Wall, p, Opening.Window(7f, 11f));
        Walls.AlongX(shell, "JihRecepce", 0, 12, 18, p.Outside, p.Reception.Wall, p,
            Opening.Window(12.6f, 14.2f), new Opening(14.6f, 16.4f, 0, 2.3f), Opening.Window(16.8f, 17.6f));
        Walls.AlongX(shell, "SeverKancelar", 12, 0, 6, p.Office.Wall, p.Outside, p, Opening.Window(0.8f, 2.4f), Opening.Window(3.6f, 5.2f));
        Walls.AlongX(shell, "SeverServerovna", 12, 6, 12, p.ServerRoom.Wall, p.Outside, p);
        Walls.AlongX(shell, "SeverTechnicka", 12, 12, 18, p.TechnicalRoom.Wall, p.Outside, p);
        Walls.AlongZ(shell, "ZapadVelin", 0, 0, 6, p.Outside, p.ControlRoom.Wall, p, Opening.Window(1f, 2.6f), Opening.Window(3.4f, 5f));
        Walls.AlongZ(shell, "ZapadKancelar", 0, 6, 12, p.Outside, p.Office.Wall, p, Opening.Window(7f, 8.6f), Opening.Window(9.4f, 11f));
        Walls.AlongZ(shell, "VychodRecepce", 18, 0, 6, p.Reception.Wall, p.Outside, p, Opening.Window(1f, 2.6f), Opening.Window(3.4f, 5f));
        Walls.AlongZ(shell, "VychodTechnicka", 18, 6, 12, p.TechnicalRoom.Wall, p.Outside, p);

        // Inner walls: the row of doors, and the walls between neighbours.
        Walls.AlongX(shell, "StenaDvere1", MiddleWallZ, 0, 6, p.ControlRoom.Wall, p.Office.Wall, p, Opening.Door(DoorOneX));
        Walls.AlongX(shell, "StenaDvere2", MiddleWallZ, 6, 12, p.Corridor.Wall, p.ServerRoom.Wall, p, Opening.Door(DoorTwoX));
        Walls.AlongX(shell, "StenaDvere3", MiddleWallZ, 12, 18, p.Reception.Wall, p.TechnicalRoom.Wall, p, Opening.Door(DoorThreeX));
        Walls.AlongZ(shell, "StenaVelinChodba", 6, 0, 6, p.ControlRoom.Wall, p.Corridor.Wall, p, Opening.Door(4.5f));
        Walls.AlongZ(shell, "StenaKancelarServerovna", 6, 6, 12, p.Office.Wall, p.ServerRoom.Wall, p);
        Walls.AlongZ(shell, "StenaChodbaRecepce", 12, 0, 6, p.Corridor.Wall, p.Reception.Wall, p, new Opening(1.2f, 4.8f, 0, 2.6f));
        Walls.AlongZ(shell, "StenaServerovnaTechnicka", 12, 6, 12, p.ServerRoom.Wall, p.TechnicalRoom.Wall, p);
        return shell;
    }
}
