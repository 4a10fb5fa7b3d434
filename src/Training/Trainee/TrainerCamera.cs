namespace FireDrill.Training.Trainee;

/// <summary>
/// Whether an observer streams the trainer's camera (the application's <c>observe --camera</c> or
/// <c>--camera-file</c>) and microphone (<c>--talk</c>) to the trainee. Off unless asked for: an
/// observer sends nothing of its own by default. One per world.
/// </summary>
public sealed class TrainerCamera
{
    /// <summary>Label of the trainer's camera stream: beside the view's 1001, so the trainee's view decoder ignores it.</summary>
    public const int CameraLabel = 1005;

    /// <summary>Label of the trainer's microphone, beside the trainee's own sound labels.</summary>
    public const int MicrophoneLabel = 2003;

    /// <summary>Size asked of the camera; the stream carries half of it.</summary>
    public const int RequestWidth = 1280;

    public const int RequestHeight = 720;

    /// <summary>Pictures per second of the camera stream.</summary>
    public const float StreamFps = 15;

    public bool Enabled { get; set; }

    public bool Talk { get; set; }

    public static TrainerCamera Of(World world) => world.Service(_ => new TrainerCamera());
}
