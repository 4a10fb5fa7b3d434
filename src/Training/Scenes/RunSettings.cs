
namespace FireDrill.Training.Scenes;

/// <summary>
/// What the application's command line sets for the scenes of this run (the idle time before the
/// trainee's device sleeps, its kiosk schedules, the frame rate, the stream's field of view, the
/// observer's panorama). One per world; the scenes read it when they are built, so every reload
/// builds with the same values.
/// </summary>
public sealed class RunSettings
{
    /// <summary>Seconds without activity after which the trainee's run goes to sleep.</summary>
    public float SleepAfterSeconds { get; set; } = 120;

    /// <summary>Times of day (local clock) at which the trainee's run reloads its scene.</summary>
    public List<(int Hour, int Minute)> ReloadAt { get; } = [];

    /// <summary>Times of day at which the trainee's run quits.</summary>
    public List<(int Hour, int Minute)> QuitAt { get; } = [];

    /// <summary>Frames per second held by the scenes' frame-rate manager.</summary>
    public int Fps { get; set; } = 72;

    /// <summary>Vertical field of view of the streamed picture in degrees; null streams the eye camera itself.</summary>
    public float? StreamFov { get; set; }

    /// <summary>The observer asks for, and shows, the trainee's 360° panorama.</summary>
    public bool Panorama { get; set; }

    public static RunSettings Of(World world) => world.Service(_ => new RunSettings());
}
