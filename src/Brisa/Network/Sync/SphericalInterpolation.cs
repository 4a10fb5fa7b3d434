using System.Numerics;

namespace Brisa.Network.Sync;

/// <summary>Spherical interpolation of vectors: the direction turns by a share of the angle between them, the length moves linearly.</summary>
public static class SphericalInterpolation
{
    private const float Tiny = 1e-6f;
    private const float NearlyParallel = 0.9995f;

    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        var length = fromLength + ((toLength - fromLength) * t);
        if (fromLength < Tiny || toLength < Tiny)
        {
            return Vector3.Lerp(from, to, t);
        }
        var a = from / fromLength;
        var b = to / toLength;
        var cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // Nearly parallel: the arc is a straight line to float precision, and the cross product is noise.
        if (cos > NearlyParallel)
        {
            return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;
        }
        var angle = MathF.Acos(cos);
        // Opposite directions have no plane of their own: turn about any axis across the first.
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < Tiny * Tiny)
        {
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        var turned = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        return turned * length;
    }
}
