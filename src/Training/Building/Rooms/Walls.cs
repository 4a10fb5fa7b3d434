using System.Numerics;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>An opening in a wall: a door or a window, from <see cref="From"/> to <see cref="To"/> along the wall, between two heights.</summary>
public readonly record struct Opening(float From, float To, float Bottom, float Top)
{
    /// <summary>A doorway centred at <paramref name="centre"/> along the wall.</summary>
    public static Opening Door(float centre, float width = Walls.DoorWidth) => new(centre - (width / 2), centre + (width / 2), 0, Walls.DoorHeight);

    public static Opening Window(float from, float to) => new(from, to, 0.9f, 2.2f);
}

/// <summary>
/// Walls, floors and ceilings of axis-aligned rooms. A wall is built once between two rooms, as
/// boxes around its openings; windows get a pane of glass and doorways a frame.
/// </summary>
public static class Walls
{
    public const float Height = 3f;
    public const float Thickness = 0.12f;
    public const float DoorWidth = 1f;
    public const float DoorHeight = 2.1f;

    /// <summary>Width of a door frame's posts and lintel.</summary>
    private const float FrameWidth = 0.06f;

    /// <summary>
    /// A wall along x at <paramref name="z"/>, from <paramref name="x0"/> to <paramref name="x1"/>:
    /// <paramref name="south"/> is the colour of its face towards −z, <paramref name="north"/> towards +z.
    /// </summary>
    public static SceneObject AlongX(SceneObject parent, string name, float z, float x0, float x1, Material south, Material north, Palette palette, params Opening[] openings)
    {
        var wall = parent.Child(name).At(0, 0, z);
        Build(wall, x0, x1, south, north, palette, openings, (along, y, length, height, depth, offset) =>
            (new Vector3(along, y, offset), new Vector3(length, height, depth)));
        return wall;
    }

    /// <summary>
    /// A wall along z at <paramref name="x"/>, from <paramref name="z0"/> to <paramref name="z1"/>:
    /// <paramref name="west"/> is the colour of its face towards −x, <paramref name="east"/> towards +x.
    /// </summary>
    public static SceneObject AlongZ(SceneObject parent, string name, float x, float z0, float z1, Material west, Material east, Palette palette, params Opening[] openings)
    {
        var wall = parent.Child(name).At(x, 0, 0);
        Build(wall, z0, z1, west, east, palette, openings, (along, y, length, height, depth, offset) =>
            (new Vector3(offset, y, along), new Vector3(depth, height, length)));
        return wall;
    }

    /// <summary>Floor (with a solid collider, for objects that fall) and ceiling of a room from (x0, z0) to (x1, z1).</summary>
    public static void FloorAndCeiling(SceneObject room, float x0, float z0, float x1, float z1, RoomColours colours, Palette palette)
    {
        var centre = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        var size = new Vector3(x1 - x0, 0.1f, z1 - z0);
        room.Box("Podlaha", centre with { Y = -0.05f }, size, colours.Floor).Solid();
        room.Box("Strop", centre with { Y = Height + 0.05f }, size, palette.Ceiling);
    }

    /// <summary>
    /// Builds the wall as pieces around its openings. <paramref name="piece"/> turns a piece along
    /// the wall (centre along it, centre height, length, height, depth across it, offset across it)
    /// into a box. Each piece is two layers, one per face, so that each room sees its own colour.
    /// </summary>
    private static void Build(SceneObject wall, float start, float end, Material back, Material front, Palette palette, Opening[] openings,
        Func<float, float, float, float, float, float, (Vector3 Centre, Vector3 Size)> piece)
    {
        var n = 0;
        void Piece(float a, float b, float bottom, float top)
        {
            if (b - a < 1e-3f || top - bottom < 1e-3f)
            {
                return;
            }
            n++;
            foreach (var (side, material) in new[] { (-1f, back), (1f, front) })
            {
                var (centre, size) = piece((a + b) / 2, (bottom + top) / 2, b - a, top - bottom, Thickness / 2, side * Thickness / 4);
                // Solid, so that a pointing finger stops in front of a wall rather than in it.
                wall.Box($"Dil{n}", centre, size, material).Solid();
            }
        }

        var cursor = start;
        foreach (var o in openings.OrderBy(o => o.From))
        {
            // A doorway's frame fills its own part of the wall: the wall stops at the frame's outer
            // edges, so no face of the wall lies in a face of the frame (the two would flicker).
            var (from, to, top) = o.Bottom > 0 ? (o.From, o.To, o.Top) : (o.From - FrameWidth, o.To + FrameWidth, o.Top + FrameWidth);
            Piece(cursor, from, 0, Height);
            Piece(from, to, 0, o.Bottom);
            Piece(from, to, top, Height);
            if (o.Bottom > 0)
            {
                // A window: a pane in the middle of the wall's thickness, and a sill.
                var (paneCentre, paneSize) = piece((o.From + o.To) / 2, (o.Bottom + o.Top) / 2, o.To - o.From, o.Top - o.Bottom, 0.02f, 0);
                wall.Box("Okno", paneCentre, paneSize, palette.Glass);
                var (sillCentre, sillSize) = piece((o.From + o.To) / 2, o.Bottom + 0.02f, o.To - o.From + 0.1f, 0.04f, Thickness + 0.1f, 0);
                wall.Box("Parapet", sillCentre, sillSize, palette.White);
            }
            else
            {
                // A doorway: posts and a lintel a little proud of the wall.
                Frame(o.From - (FrameWidth / 2), 0, o.Top);
                Frame(o.To + (FrameWidth / 2), 0, o.Top);
                var (lintelCentre, lintelSize) = piece((o.From + o.To) / 2, o.Top + (FrameWidth / 2), o.To - o.From + (2 * FrameWidth), FrameWidth, Thickness + 0.04f, 0);
                wall.Box("Nadprazi", lintelCentre, lintelSize, palette.DoorFrame);
            }
            cursor = to;

            void Frame(float along, float bottom, float top)
            {
                var (c, s) = piece(along, (bottom + top) / 2, FrameWidth, top - bottom, Thickness + 0.04f, 0);
                wall.Box("Zarubne", c, s, palette.DoorFrame);
            }
        }
        Piece(cursor, end, 0, Height);
    }
}
