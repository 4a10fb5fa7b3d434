namespace FireDrill.Engine.Video;

/// <summary>
/// What delivers a camera's images: a V4L2 device or a video file read through ffmpeg, or a test's
/// own frames. Images are RGB24, rows bottom first. Called on the main thread.
/// </summary>
public interface IWebCamSource : IDisposable
{
    /// <summary>Degrees the image must be turned to stand upright.</summary>
    int RotationAngle { get; }

    /// <summary>The image arrives upside down.</summary>
    bool VerticallyMirrored { get; }

    /// <summary>Why the source stopped delivering for good (it died, its device went away); null while it lives.</summary>
    string? Failure { get; }

    /// <summary>
    /// Copies the newest image into <paramref name="image"/> (made or resized as needed) when one has
    /// arrived since the last call; false when there is nothing new.
    /// </summary>
    bool TryTakeNewImage(ref Texture2D? image);
}
