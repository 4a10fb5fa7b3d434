/*
 * Turns Radius into one world radius that the bounds, closest point and solver shape share.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace FireDrill.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            // Absolute values keep mirrored scales positive: Radius 0.5 at scale (1, -3, 2) gives
            // 1.5.
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>
    /// Each component is the radius, not the diameter; BuildShape reads X back as the radius.
    /// </summary>
    internal override Vector3 ScaledSize => new(WorldRadius);

    protected override (Vector3 Min, Vector3 Max) ComputeWorldBounds(Vector3 worldCenter)
    {
        var r = new Vector3(WorldRadius);
        return (worldCenter - r, worldCenter + r);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        var d = point - c;
        var r = WorldRadius;
        // Inside points return unchanged, so a zero d is never normalized into NaN.
        return d.LengthSquared() <= r * r ? point : c + (Vector3.Normalize(d) * r);
    }

    internal override RigidBodyShape BuildShape(Vector3 scaledSize) => new SphereShape(scaledSize.X);
}
