/*
 * Gives a collider the form of a box that turns with its object. Bounds, closest point and Jitter
 * shape all start from the scaled size, which Collider also compares to decide when to rebuild the
 * shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace FireDrill.Engine.Physics;

/// <summary>A box, <see cref="Size"/> wide in the object's local axes, around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size
    {
        get;
        set
        {
            // A new size leaves the transform's version as it was, so the cached bounds must be
            // dropped here.
            field = value;
            ShapeChanged();
        }
    } = Vector3.One;

    /// <summary>
    /// Abs keeps a mirrored object's size positive; ClosestPoint's clamp needs -half below half.
    /// </summary>
    internal override Vector3 ScaledSize => Vector3.Abs(Size * Transform.LossyScale);

    protected override (Vector3 Min, Vector3 Max) ComputeWorldBounds(Vector3 worldCenter)
    {
        var half = ScaledSize / 2;
        // The matrix rows are the box's axes in world space, so each world extent reads a column:
        // half extents (1, 0.5, 0.5) turned 45° about Y reach 0.707 + 0.354 = 1.06 along X.
        var rotation = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        // Extent of a rotated box along each world axis: sum of |axis · half extents|.
        var extent = new Vector3(
            (MathF.Abs(rotation.M11) * half.X) + (MathF.Abs(rotation.M21) * half.Y) + (MathF.Abs(rotation.M31) * half.Z),
            (MathF.Abs(rotation.M12) * half.X) + (MathF.Abs(rotation.M22) * half.Y) + (MathF.Abs(rotation.M32) * half.Z),
            (MathF.Abs(rotation.M13) * half.X) + (MathF.Abs(rotation.M23) * half.Y) + (MathF.Abs(rotation.M33) * half.Z));
        return (worldCenter - extent, worldCenter + extent);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(point - WorldCenter, Quaternion.Inverse(rotation));
        var half = ScaledSize / 2;
        var clamped = Vector3.Clamp(local, -half, half);
        return WorldCenter + Vector3.Transform(clamped, rotation);
    }

    internal override RigidBodyShape BuildShape(Vector3 scaledSize) => new BoxShape(scaledSize.X, scaledSize.Y, scaledSize.Z);
}
