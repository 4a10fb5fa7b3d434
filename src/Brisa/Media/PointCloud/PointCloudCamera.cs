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

    /// <summary>Why no point can be placed with these values (a sender's fault or damaged data), or null when they are usable.</summary>
    public string? Problem()
    {
        if (!float.IsFinite(Near) || !float.IsFinite(Far) || !float.IsFinite(VerticalFov) || !float.IsFinite(Aspect)
            || !float.IsFinite(Orthographic) || !float.IsFinite(OrthographicSize))
        {
            return "a camera value is not a finite number";
        }
        if (Far <= 0 || Near <= 0 || Near >= Far)
        {
            return $"clip planes {Near} to {Far} enclose nothing";
        }
        if (Aspect <= 0)
        {
            return $"aspect ratio {Aspect}";
        }
        if (IsOrthographic ? OrthographicSize <= 0 : VerticalFov <= 0 || VerticalFov >= 180)
        {
            return IsOrthographic ? $"orthographic size {OrthographicSize}" : $"field of view {VerticalFov}°";
        }
        return null;
    }
}
