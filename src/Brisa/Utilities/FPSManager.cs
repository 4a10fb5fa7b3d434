using System.Globalization;

namespace Brisa.Utilities;

/// <summary>
/// Holds the application to <see cref="targetFps"/> and the engine to <see cref="vSyncCount"/>,
/// putting back whatever changed them, every frame; with <see cref="fpsText"/> set it shows the
/// smoothed frame rate there as "FPS: N", refreshed every <see cref="UpdateTextThreshold"/> seconds.
/// </summary>
public sealed class FPSManager : Behaviour
{
    /// <summary>Weight of the newest frame time in the smoothed one.</summary>
    private const double Smoothing = 0.1;

    public UIText? fpsText;

    public int targetFps = 30;

    public int vSyncCount;

    public float UpdateTextThreshold = 0.2f;

    /// <summary>The smoothed frame time, in seconds.</summary>
    public float deltaTime;

    public float UpdateTextTimer;

    // The smoothing runs in double precision: in single precision a steady frame time's average stops
    // a hair short of it (the last corrections round to nothing), and the ceiling of its inverse then
    // shows one frame a second too many ("FPS: 61" at a steady 60).
    private double _smoothed;

    public void Action_SetFPS(int _fps) => targetFps = _fps;

    protected override void OnUpdate()
    {
        var application = World.Application;
        if (application.VSyncCount != vSyncCount)
        {
            application.VSyncCount = vSyncCount;
        }
        if (application.TargetFrameRate != targetFps)
        {
            application.TargetFrameRate = targetFps;
        }
        if (fpsText is null)
        {
            return;
        }
        var frame = Clock.DeltaTime;
        _smoothed += (frame - _smoothed) * Smoothing;
        deltaTime = (float)_smoothed;
        UpdateTextTimer += frame;
        if (UpdateTextTimer > UpdateTextThreshold)
        {
            UpdateTextTimer = 0;
            fpsText.Text = "FPS: " + Math.Ceiling(1 / deltaTime).ToString("0", CultureInfo.InvariantCulture);
        }
    }
}
