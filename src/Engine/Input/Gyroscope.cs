using System.Numerics;

namespace FireDrill.Engine.Input;

/// <summary>The device's gyroscope: attitude and rotation rate, reported only while enabled.</summary>
public sealed class Gyroscope
{
    public bool IsSupported { get; set; }

    public bool Enabled { get; set; }

    /// <summary>Seconds between readings the device is asked for.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;

    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    /// <summary>Radians per second about each axis.</summary>
    public Vector3 RotationRate { get; set; }
}
