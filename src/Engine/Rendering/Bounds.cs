using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>An axis-aligned box: a centre and a full size along each axis.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
}
