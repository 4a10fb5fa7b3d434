using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Zooms a camera by changing its field of view: a two-finger pinch (0.1 of normalised distance
/// wider narrows it by 3°), or <see cref="ZoomIn"/> / <see cref="ZoomOut"/> called every frame a
/// button is held. The field of view stays within [<see cref="miniFov"/>, <see cref="maxFov"/>].
/// </summary>
public sealed class ZoomManager : Behaviour
{
    /// <summary>Degrees of field of view per unit of normalised pinch distance.</summary>
    private const float PinchGain = 30;

    /// <summary>Degrees per second of the held buttons.</summary>
    private const float ButtonSpeed = 10;

    /// <summary>The zoomed camera; the main camera when not set.</summary>
    public Camera? cam;

    public float miniFov = 10;

    public float maxFov = 60;

    public float fov;

    public Touch[] fingers = [];

    public float NDistStart;

    public float NDistNow;

    public float NDistDelta;

    public float fovStart;

    public bool startZoom;

    public void ZoomIn() => fov -= ButtonSpeed * Clock.DeltaTime;

    public void ZoomOut() => fov += ButtonSpeed * Clock.DeltaTime;

    protected override void OnStart()
    {
        cam ??= World.Graphics.MainCamera;
        fov = cam?.FieldOfView ?? fov;
    }

    protected override void OnUpdate()
    {
        Pinch();
        fov = Math.Clamp(fov, miniFov, maxFov);
        if (cam is not null)
        {
            cam.FieldOfView = fov;
        }
    }

    private void Pinch()
    {
        var input = World.Input;
        if (fingers.Length != input.TouchCount)
        {
            fingers = new Touch[input.TouchCount];
        }
        for (var i = 0; i < fingers.Length; i++)
        {
            fingers[i] = input.GetTouch(i);
        }
        if (fingers.Length <= 1)
        {
            startZoom = false;
            return;
        }
        if (fingers[1].Phase != TouchPhase.Moved)
        {
            return;
        }
        var distance = Vector2.Distance(Normalised(fingers[0].Position), Normalised(fingers[1].Position));
        if (!startZoom)
        {
            startZoom = true;
            fovStart = fov;
            NDistStart = distance;
        }
        else
        {
            NDistNow = distance;
            NDistDelta = NDistNow - NDistStart;
            fov = fovStart - (PinchGain * NDistDelta);
        }
    }

    private Vector2 Normalised(Vector2 pixel) =>
        new(pixel.X / Math.Max(1, World.Graphics.ScreenWidth), pixel.Y / Math.Max(1, World.Graphics.ScreenHeight));
}
