using System.Numerics;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Fire;

/// <summary>
/// The smoke a fire sends up, gathered under the ceiling of a room: a layer that thickens and sinks
/// towards head height while it is fed, and thins out and rises again once it is not. The server
/// room's layer is fed while its fire burns; the corridor's only while the fire burns and door 2
/// stands open, so closing the door stops the smoke coming out. Drawn as a few stacked sheets seen
/// from below, their colour darker and denser with the layer, and as the room's
/// <see cref="FogVolume"/>: within the layer the walls and ceiling vanish into the smoke, and
/// below it a haze that thickens with the layer dims what lies further away.
/// </summary>
public sealed class SmokeLayer : Behaviour
{
    /// <summary>Where the layer's underside hangs when it is thickest: above the eyes, under the door head.</summary>
    public const float LowestUnderside = 1.95f;

    /// <summary>The fire that feeds the layer while it is shown.</summary>
    public SceneObject? Fire;

    /// <summary>A door the smoke must come through, fed only while it stands open; null for the fire's own room.</summary>
    public SceneObject? Door;

    /// <summary>Seconds of feeding from clear air to the thickest layer.</summary>
    public float FillSeconds = 45f;

    /// <summary>Seconds from the thickest layer to clear air once the feeding stops.</summary>
    public float ClearSeconds = 40f;

    /// <summary>The sheets from the lowest up; each has its own material, for its density.</summary>
    public MeshRenderer[] Sheets = [];

    /// <summary>Extinction per metre within the thickest layer: a metre of it hides three quarters of what lies behind.</summary>
    public const float LayerDensityAtThickest = 1.4f;

    /// <summary>Extinction per metre of the haze under the thickest layer: across a 6 m room, a little over half.</summary>
    public const float HazeDensityAtThickest = 0.13f;

    /// <summary>The room's fog, which follows the layer.</summary>
    public FogVolume? Fog;

    /// <summary>From 0 (clear) to 1 (the thickest).</summary>
    public float Thickness { get; private set; }

    /// <summary>The height of the layer's underside above the floor now.</summary>
    public float Underside => Walls.Height - 0.08f - (Thickness * (Walls.Height - 0.08f - LowestUnderside));

    /// <summary>Whether the door stands open: swung more than a few degrees from its frame.</summary>
    public bool DoorOpen => Door is not null && MathF.Abs(Door.Transform.LocalEulerAngles.Y) > 5f;

    public bool Fed => Fire is { ActiveInHierarchy: true } && (Door is null || DoorOpen);

    /// <summary>A layer over the floor's rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public static SmokeLayer Add(SceneObject parent, string name, Vector2 min, Vector2 max, SceneObject fire, SceneObject? door)
    {
        var layer = parent.Child(name);
        var centre = (min + max) / 2;
        var size = max - min;
        var fog = layer.Child($"{name}Mlha").At(centre.X, Walls.Height / 2, centre.Y).Add<FogVolume>(f => f.Size = new Vector3(size.X, Walls.Height, size.Y));
        var sheets = new MeshRenderer[3];
        for (var i = 0; i < sheets.Length; i++)
        {
            // Facing down: seen from under the layer, where the trainee stands.
            var sheet = layer.Child($"{name}Vrstva{i}").At(centre.X, Walls.Height - 0.1f, centre.Y).Turned(-90, 0, 0).Sized(size.X, size.Y, 1)
                .Shape(PrimitiveType.Quad, new Material($"{name}Kour{i}", new Color(0.3f, 0.3f, 0.31f, 0), "Unlit/Transparent"));
            sheets[i] = sheet.Renderer();
            sheets[i].Enabled = false;
        }
        return layer.Add<SmokeLayer>(s =>
        {
            s.Fire = fire;
            s.Door = door;
            s.Sheets = sheets;
            s.Fog = fog;
        });
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        var was = Thickness;
        Thickness = Math.Clamp(Thickness + (Fed ? dt / FillSeconds : -dt / ClearSeconds), 0, 1);
        if (Thickness == was && Thickness == 0)
        {
            return;
        }
        var underside = Underside;
        if (Fog is not null)
        {
            Fog.Underside = underside;
            Fog.LayerDensity = LayerDensityAtThickest * Thickness;
            Fog.HazeDensity = HazeDensityAtThickest * Thickness * Thickness;
            var smoke = 0.34f - (0.14f * Thickness);
            Fog.Color = new Color(smoke, smoke, smoke + 0.01f);
        }
        for (var i = 0; i < Sheets.Length; i++)
        {
            var sheet = Sheets[i];
            sheet.Enabled = Thickness > 0.005f;
            var position = sheet.SceneObject.Transform.LocalPosition;
            // The sheets spread over the layer's depth, the lowest at its underside.
            var depth = Walls.Height - 0.1f - underside;
            sheet.SceneObject.Transform.LocalPosition = position with { Y = underside + (depth * i / Sheets.Length) };
            var grey = 0.36f - (0.16f * Thickness);
            sheet.Material!.Color = new Color(grey, grey, grey + 0.01f, Math.Min(0.85f, 0.12f + (0.3f * Thickness)));
        }
    }
}
