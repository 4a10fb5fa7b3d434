using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Bobs its object about where it started, along its own right, up and forward axes: a sine of the
/// application's real time per axis, <see cref="speed"/> its amplitude and <see cref="frequency"/>
/// its rate (1 gives a period of 2 s). Its material takes <see cref="color"/>.
/// </summary>
public sealed class DemoObjectAnimation : Behaviour
{
    public bool mx = true;

    public bool my = true;

    public bool mz = true;

    /// <summary>Amplitude per axis.</summary>
    public Vector3 speed = Vector3.One;

    public Vector3 frequency = Vector3.One;

    public Color color = Color.Red;

    public Vector3 startPos;

    protected override void OnStart()
    {
        startPos = Transform.Position;
        if (GetComponent<Renderer>()?.Material is { } material)
        {
            material.Color = color;
        }
    }

    protected override void OnUpdate()
    {
        var t = (float)Clock.RealTime;
        var offset = Vector3.Zero;
        if (mx)
        {
            offset += Transform.Right * (MathF.Sin(t * MathF.PI * frequency.X) * speed.X);
        }
        if (my)
        {
            offset += Transform.Up * (MathF.Sin(t * MathF.PI * frequency.Y) * speed.Y);
        }
        if (mz)
        {
            offset += Transform.Forward * (MathF.Sin(t * MathF.PI * frequency.Z) * speed.Z);
        }
        Transform.Position = startPos + offset;
    }
}
