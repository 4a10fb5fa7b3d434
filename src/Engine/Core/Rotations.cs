using System.Numerics;

namespace FireDrill.Engine.Core;

/// <summary>
/// Euler angles in degrees, in the engine's one convention. The frame is y up, x right, z forward
/// (left-handed as the camera sees it). Euler angles (x, y, z) turn about z first, then about x,
/// then about y, each about the fixed parent axes; y is the yaw, and a positive yaw turns +z
/// towards +x. Angles read back always lie in [0, 360).
/// </summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * DegToRad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements (column-vector convention) that the decomposition needs.
        float r02 = 2f * ((q.X * q.Z) + (q.W * q.Y));
        float r22 = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
        float r10 = 2f * ((q.X * q.Y) + (q.W * q.Z));
        float r11 = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
        float r12 = 2f * ((q.Y * q.Z) - (q.W * q.X));
        float x, y, z;
        if (MathF.Abs(r12) < 0.99999f)
        {
            x = MathF.Asin(-r12);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so roll is 0.
            float r00 = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            float r20 = 2f * ((q.X * q.Z) - (q.W * q.Y));
            x = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        // -1e-8 % 360 + 360 rounds to 360 in single precision.
        return a >= 360f ? 0f : a;
    }

    /// <summary>
    /// Normalised linear interpolation (not spherical): the straight blend along the shorter arc,
    /// made unit length, which is what <see cref="Quaternion.Lerp"/> computes.
    /// </summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t) => Quaternion.Lerp(from, to, t);
}
