namespace FireDrill.Training.Trainee;

/// <summary>
/// Whether the trainee's microphone is streamed to observers: only where it is asked for (the
/// application's --mic or --mic-file), so that a machine whose sound system lists a microphone it
/// cannot open does not warn about it in every run. One per world, provided by the host before the
/// scene loads; a later, different provision throws instead of being ignored.
/// </summary>
public sealed record MicrophoneStreaming
{
    public bool Enabled { get; init; }

    /// <summary>The world's choice; off, once read, if the host made none before.</summary>
    public static MicrophoneStreaming Of(World world) => world.Service(_ => new MicrophoneStreaming());

    public static MicrophoneStreaming Provide(World world, bool enabled) => world.Provide(new MicrophoneStreaming { Enabled = enabled });
}
