using System.Numerics;

namespace FireDrill.Engine.Input;

/// <summary>The device's gyroscope: attitude and rotation rate, reported only while enabled.</summary>
public sealed class Gyroscope
{
    /// <summary>The device has one. A desktop has none, unless it offers the headset's head pose (<see cref="ReportsHeadPose"/>).</summary>
    public bool IsSupported { get; set; }

    /// <summary>
    /// The attitude is the headset's head rotation, as a headset's motion sensor reports it: the world
    /// copies it after every frame's input. Setting it makes the gyroscope supported.
    /// </summary>
    public bool ReportsHeadPose
    {
        get;
        set
        {
            field = value;
            if (value)
            {
                IsSupported = true;
            }
        }
    }

    public bool Enabled { get; set; }

    /// <summary>Seconds between readings the device is asked for.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;

    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    /// <summary>Radians per second about each axis.</summary>
    public Vector3 RotationRate { get; set; }
}
