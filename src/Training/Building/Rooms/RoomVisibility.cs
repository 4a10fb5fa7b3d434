using System.Numerics;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// Leaves undrawn the rooms the trainee cannot see from where they are: walls hide them, but a
/// renderer still shades their floors and walls behind the ones in front, and on a software
/// renderer that is most of a frame. Every frame it finds the room of the eye and draws that room
/// and those one can see into from it (<see cref="BuildingShell.Views"/>: through a passage, or through
/// a door while it is open, that is while its hinge is turned). It switches only renderers, never
/// objects, so the scenario's state (what is shown) is untouched, and only the renderers that were
/// on when it started.
/// </summary>
public sealed class RoomVisibility : Behaviour
{
    public CameraRig? Rig;

    /// <summary>The objects whose renderers are sorted into rooms by where they stand.</summary>
    public SceneObject[] Roots = [];

    /// <summary>Degrees a door's hinge must be turned before one can see through the door.</summary>
    private const float OpenAngle = 2f;

    /// <summary>Each renderer with the rooms (one bit each) its box reaches into: a door or its frame stands in two.</summary>
    private readonly List<(int Rooms, Renderer Renderer)> _renderers = [];
    private readonly Transform?[] _doors = new Transform?[BuildingShell.Views.Length];
    private int _shown = -1;

    /// <summary>Whether this switches <paramref name="renderer"/> on and off with its room.</summary>
    internal bool Manages(Renderer renderer) => _renderers.Exists(r => r.Renderer == renderer);

    protected override void OnStart()
    {
        foreach (var root in Roots)
        {
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (renderer.Enabled)
                {
                    _renderers.Add((Rooms(renderer), renderer));
                }
            }
        }
        for (var i = 0; i < BuildingShell.Views.Length; i++)
        {
            if (BuildingShell.Views[i].Door is { } door)
            {
                _doors[i] = (World.Find(door) ?? throw new InvalidOperationException($"no door \"{door}\" to look through")).Transform;
            }
        }
    }

    protected override void OnLateUpdate()
    {
        var room = BuildingShell.RoomAt(this.Require(Rig).CenterEyeAnchor.Position);
        // The rooms to draw, one bit each: the eye's own and those seen from it.
        var shown = 1 << room;
        for (var i = 0; i < BuildingShell.Views.Length; i++)
        {
            var (from, to, _) = BuildingShell.Views[i];
            if ((int)from == room && (_doors[i] is not { } hinge || IsOpen(hinge)))
            {
                shown |= 1 << (int)to;
            }
        }
        if (shown == _shown)
        {
            return;
        }
        _shown = shown;
        foreach (var (rooms, renderer) in _renderers)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.Enabled = (rooms & shown) != 0;
            }
        }
    }

    /// <summary>The rooms under the corners of the renderer's box on the floor plan, a millimetre inside it.</summary>
    private static int Rooms(Renderer renderer)
    {
        var bounds = renderer.GetComponent<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        var model = renderer.Transform.LocalToWorld;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var world = Vector3.Transform(local, model);
            (min, max) = (Vector3.Min(min, world), Vector3.Max(max, world));
        }
        const float inset = 0.001f;
        var rooms = 0;
        foreach (var x in new[] { min.X + inset, max.X - inset })
        {
            foreach (var z in new[] { min.Z + inset, max.Z - inset })
            {
                rooms |= 1 << BuildingShell.RoomAt(new Vector3(x, 0, z));
            }
        }
        return rooms;
    }

    private static bool IsOpen(Transform hinge)
    {
        var yaw = hinge.LocalEulerAngles.Y;
        return Math.Min(yaw, 360 - yaw) > OpenAngle;
    }
}
