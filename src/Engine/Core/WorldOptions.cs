namespace FireDrill.Engine.Core;

public sealed record WorldOptions
{
    /// <summary>
    /// The simulated frame step in seconds. Set: every clock advances by exactly this much per
    /// frame and runs repeat exactly (headless runs, tests). Null: frame times follow real time.
    /// </summary>
    public double? FixedStep { get; init; }

    /// <summary>
    /// What the world says of a texture made in it and dropped without being disposed: by default,
    /// where it was made in debug builds and in processes that set <see cref="LeakWatch.Switch"/> (the
    /// tests), nothing in release runs.
    /// </summary>
    public LeakReporting Leaks { get; init; } = LeakWatch.Default;

    /// <summary>A world whose clock simulates <paramref name="framesPerSecond"/> frames per second.</summary>
    public static WorldOptions Simulated(double framesPerSecond) => new() { FixedStep = 1.0 / framesPerSecond };
}
