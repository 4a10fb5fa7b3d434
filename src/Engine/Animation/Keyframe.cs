using System.Numerics;

namespace FireDrill.Engine.Animation;

/// <summary>
/// A value at a time of a clip. A key made with <see cref="FromCurrent"/> takes the value the
/// property has when the clip starts playing, so a door can close from wherever it stands.
/// </summary>
public readonly record struct Keyframe(float Time, Vector3 Value, bool IsFromCurrent = false)
{
    public static Keyframe FromCurrent(float time) => new(time, default, IsFromCurrent: true);
}
