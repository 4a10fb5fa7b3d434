using System.Numerics;

namespace FireDrill.Training.Building.Occupants;

/// <summary>
/// A person of the building who notices the alarm: while the alarm (<see cref="Alarm"/>) is on, they
/// turn on the spot towards <see cref="Towards"/> (the beacon they see), at a person's pace, and
/// turn back to what they were doing once it is off.
/// </summary>
public sealed class AlarmReaction : Behaviour
{
    /// <summary>Degrees a second a person turns.</summary>
    public const float TurnSpeed = 120f;

    public SceneObject? Alarm;

    /// <summary>The point (world) the person turns to face while the alarm is on.</summary>
    public Vector3 Towards;

    private float _restYaw;

    protected override void OnCreate() => _restYaw = Transform.LocalEulerAngles.Y;

    /// <summary>The yaw the person faces the point with.</summary>
    public float AlarmYaw
    {
        get
        {
            var to = Towards - Transform.Position;
            return MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        }
    }

    protected override void OnUpdate()
    {
        var target = Alarm is { ActiveSelf: true } ? AlarmYaw : _restYaw;
        var angles = Transform.LocalEulerAngles;
        var delta = ((target - angles.Y) % 360f + 540f) % 360f - 180f;
        if (MathF.Abs(delta) < 0.01f)
        {
            return;
        }
        var step = Math.Clamp(delta, -TurnSpeed * Clock.DeltaTime, TurnSpeed * Clock.DeltaTime);
        Transform.LocalEulerAngles = angles with { Y = angles.Y + step };
    }
}
