namespace Brisa.Media.Chunks;

/// <summary>
/// The chunk labels in use. Decoders ignore chunks of other labels, so each new stream takes a label
/// of its own and a peer that knows only the first ones still works.
/// </summary>
public static class ChunkLabels
{
    /// <summary>The trainee's view, to observers.</summary>
    public const int View = 1001;

    /// <summary>Parity chunks of the view (<see cref="ParityChunk"/>), to observers.</summary>
    public const int ViewParity = 1002;

    /// <summary>The panorama view, asked for, to observers.</summary>
    public const int PanoramaView = 1003;

    /// <summary>The trainer's camera, from an observer to the trainee.</summary>
    public const int TrainerCamera = 1005;

    /// <summary>Game sound, to observers.</summary>
    public const int GameSound = 2001;

    /// <summary>The trainee's microphone, to observers.</summary>
    public const int TraineeMicrophone = 2002;

    /// <summary>The trainer's microphone, from an observer to the trainee.</summary>
    public const int TrainerMicrophone = 2003;

    /// <summary>Assessment events (stages, mistakes; UTF-8 JSON, numbered), to observers.</summary>
    public const int AssessmentEvents = 3001;

    /// <summary>Observers' requests (picture size and rate, panorama, point cloud, missed events, missing file slices), to the trainee.</summary>
    public const int ObserverRequests = 3002;

    /// <summary>The point cloud, asked for, to observers.</summary>
    public const int PointCloud = 4001;

    /// <summary>Large files (the session record), to observers.</summary>
    public const int LargeFile = 8001;

    /// <summary>Slices of a large file sent again because an observer asked for them, to observers; they only fill a transfer in progress.</summary>
    public const int LargeFileRepair = 8002;

    /// <summary>The label of a stream's parity chunks; 0 for a stream that has none.</summary>
    public static int ParityOf(int label) => label == View ? ViewParity : 0;
}
