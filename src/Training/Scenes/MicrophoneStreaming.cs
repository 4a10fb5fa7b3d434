namespace FireDrill.Training.Scenes;

/// <summary>
/// Whether the trainee's microphone is streamed to observers: only where it is asked for (the
/// application's --mic or --mic-file), so that a machine whose sound system lists a microphone it
/// cannot open does not warn about it in every run. One per world.
/// </summary>
public sealed class MicrophoneStreaming
{
    public bool Enabled { get; set; }

    public static MicrophoneStreaming Of(World world) => world.Service(_ => new MicrophoneStreaming());
}
