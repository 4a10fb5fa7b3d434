using System.Buffers.Binary;

namespace Brisa.Media.PointCloud;

/// <summary>
/// The capturing camera's projection as a point-cloud payload carries it in front of its JPEG:
/// six little-endian floats (near clip plane, far clip plane, vertical field of view in degrees,
/// aspect ratio, orthographic flag 1.0 or 0.0, orthographic size).
/// </summary>
public readonly record struct PointCloudCamera(float Near, float Far, float VerticalFov, float Aspect, float Orthographic, float OrthographicSize)
{
    /// <summary>Bytes of the six floats at the payload's start.</summary>
    public const int Bytes = 24;

    /// <summary>The farthest a clip plane may lie, in metres, either way: a camera beyond it (1e38 to 3e38) is damage, not a scene.</summary>
    public const float MaxClipDistance = 1e6f;

    public bool IsOrthographic => Orthographic >= 0.5f;

    public static PointCloudCamera Of(Camera camera) =>
        new(camera.NearClipPlane, camera.FarClipPlane, camera.FieldOfView, camera.Aspect, camera.Orthographic ? 1 : 0, camera.OrthographicSize);

    public static PointCloudCamera Read(ReadOnlySpan<byte> payload) => new(
        BinaryPrimitives.ReadSingleLittleEndian(payload),
        BinaryPrimitives.ReadSingleLittleEndian(payload[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(payload[8..]),
        BinaryPrimitives.ReadSingleLittleEndian(payload[12..]),
        BinaryPrimitives.ReadSingleLittleEndian(payload[16..]),
        BinaryPrimitives.ReadSingleLittleEndian(payload[20..]));

    public void Write(Span<byte> payload)
    {
        BinaryPrimitives.WriteSingleLittleEndian(payload, Near);
        BinaryPrimitives.WriteSingleLittleEndian(payload[4..], Far);
        BinaryPrimitives.WriteSingleLittleEndian(payload[8..], VerticalFov);
        BinaryPrimitives.WriteSingleLittleEndian(payload[12..], Aspect);
        BinaryPrimitives.WriteSingleLittleEndian(payload[16..], Orthographic);
        BinaryPrimitives.WriteSingleLittleEndian(payload[20..], OrthographicSize);
    }

    /// <summary>
    /// Why no point can be placed with these values (a sender's fault or damaged data), or null when
    /// they are usable. Refused: a value that is not finite; a clip plane beyond
    /// ±<see cref="MaxClipDistance"/>; a far plane not beyond the near one, or not in front of the
    /// camera (distances are coded from 0 on); an aspect ratio of 0 or less; and for a perspective
    /// camera a near plane not in front of it or a field of view outside (0°, 180°). An orthographic
    /// camera's near plane may lie at or behind it (its distances are coded from
    /// <see cref="PointCloudDepthCode.Floor"/>), and its size is taken as it is.
    /// </summary>
    public string? Problem()
    {
        if (!float.IsFinite(Near) || !float.IsFinite(Far) || !float.IsFinite(VerticalFov) || !float.IsFinite(Aspect)
            || !float.IsFinite(Orthographic) || !float.IsFinite(OrthographicSize))
        {
            return "a camera value is not a finite number";
        }
        if (MathF.Abs(Near) > MaxClipDistance || MathF.Abs(Far) > MaxClipDistance)
        {
            return $"clip planes {Near} to {Far} reach beyond {MaxClipDistance:0} m";
        }
        if (Far <= Near || Far <= 0)
        {
            return $"clip planes {Near} to {Far} enclose nothing in front of the camera";
        }
        if (!IsOrthographic && Near <= 0)
        {
            return $"a perspective camera's near clip plane {Near} is not in front of it";
        }
        if (Aspect <= 0)
        {
            return $"aspect ratio {Aspect}";
        }
        if (!IsOrthographic && (VerticalFov <= 0 || VerticalFov >= 180))
        {
            return $"field of view {VerticalFov}°";
        }
        return null;
    }
}
