using System.Numerics;

namespace FireDrill.Engine.Rendering.Effects;

/// <summary>
/// Smoke hanging in a box of the world (a room): thin haze below <see cref="Underside"/> and a
/// dense layer from there up to the box's top. Lit ("Standard") materials fade towards
/// <see cref="Color"/> by how much of each volume the line of sight from the eye to the surface
/// crosses, the layer's part weighing <see cref="LayerDensity"/> and the haze's
/// <see cref="HazeDensity"/>, so a wall's upper part greys out first and a far wall more than a
/// near one. The renderer uses up to <see cref="MaxVolumes"/> volumes a frame; a volume with no
/// density costs nothing.
/// </summary>
public sealed class FogVolume : Behaviour
{
    public const int MaxVolumes = 4;

    /// <summary>The box's size, centred on the object's position (world axes; rotation and scale are ignored).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>World height of the layer's underside: below it only haze.</summary>
    public float Underside { get; set; }

    /// <summary>Extinction per metre inside the layer.</summary>
    public float LayerDensity { get; set; }

    /// <summary>Extinction per metre in the haze below the layer.</summary>
    public float HazeDensity { get; set; }

    public Color Color { get; set; } = new(0.3f, 0.3f, 0.31f);

    public Vector3 Min => Transform.Position - (Size / 2);

    public Vector3 Max => Transform.Position + (Size / 2);

    /// <summary>Whether the volume dims anything at all.</summary>
    public bool IsClear => LayerDensity <= 0 && HazeDensity <= 0;

    /// <summary>
    /// The optical depth of the volume along the straight line from <paramref name="eye"/> to
    /// <paramref name="point"/>: the fog shader's own arithmetic, so the share of the surface's
    /// colour that remains is exp(−depth).
    /// </summary>
    public float OpticalDepth(Vector3 eye, Vector3 point) =>
        OpticalDepth(eye, point, Min, Max, Underside, HazeDensity, LayerDensity);

    /// <summary>See <see cref="OpticalDepth(Vector3, Vector3)"/>; the GLSL in the lit shader is this line for line.</summary>
    internal static float OpticalDepth(Vector3 eye, Vector3 point, Vector3 min, Vector3 max, float underside, float haze, float layer)
    {
        var d = point - eye;
        // The segment eye + t·d, t in [0, 1], clipped to the box's three slabs.
        var safe = new Vector3(Safe(d.X), Safe(d.Y), Safe(d.Z));
        var t0 = (min - eye) / safe;
        var t1 = (max - eye) / safe;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        var a = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0));
        var b = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, 1));
        if (b <= a)
        {
            return 0;
        }
        var ya = eye.Y + (d.Y * a);
        var yb = eye.Y + (d.Y * b);
        var rise = MathF.Abs(yb - ya);
        // The share of the clipped segment that lies above the underside, in the layer.
        var above = rise < 1e-4f ? (ya > underside ? 1 : 0) : Math.Clamp((MathF.Max(ya, yb) - underside) / rise, 0, 1);
        return d.Length() * (b - a) * (haze + ((layer - haze) * above));
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-5f ? (v < 0 ? -1e-5f : 1e-5f) : v;

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);
}
