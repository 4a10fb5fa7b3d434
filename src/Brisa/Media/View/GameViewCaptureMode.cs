namespace Brisa.Media.View;

/// <summary>Where <see cref="GameViewEncoder"/> takes its image from.</summary>
public enum GameViewCaptureMode
{
    /// <summary>The render camera, rendered on demand into the capture texture (or its own target copied, or a 360° panorama).</summary>
    RenderCam = 0,

    /// <summary>The output of the camera that carries the encoder, taken after it has rendered.</summary>
    MainCam = 1,

    /// <summary>A screenshot of the whole window, taken at the end of the frame.</summary>
    FullScreen = 2,

    /// <summary>The desktop: not available here, so it is replaced by <see cref="FullScreen"/>.</summary>
    Desktop = 3,
}
