namespace FireDrill.Engine.Video;

/// <summary>
/// The live image of one camera. Until the first real image arrives it reports
/// <see cref="PlaceholderSize"/> × <see cref="PlaceholderSize"/> pixels, as cameras do while they
/// warm up; from then on the size of the images it delivers. The world takes the newest image at the
/// start of each frame, so <see cref="DidUpdateThisFrame"/> holds for the whole of that frame. Drawn
/// and copied like any texture; <see cref="Image"/> is its CPU copy.
/// </summary>
public sealed class WebCamTexture : Texture
{
    public const int PlaceholderSize = 16;

    private readonly WebCams _owner;
    private IWebCamSource? _source;
    private Texture2D? _image;
    private bool _failureReported;

    internal WebCamTexture(WebCams owner, string deviceName, int requestedWidth, int requestedHeight, float requestedFps)
    {
        _owner = owner;
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFPS = requestedFps;
        Name = deviceName;
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; set; }

    public int RequestedHeight { get; set; }

    public float RequestedFPS { get; set; }

    public override int Width => _image?.Width ?? PlaceholderSize;

    public override int Height => _image?.Height ?? PlaceholderSize;

    public bool IsPlaying => _source is { Failure: null };

    /// <summary>A new image arrived for this frame.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    public int VideoRotationAngle => _source?.RotationAngle ?? 0;

    public bool VideoVerticallyMirrored => _source?.VerticallyMirrored ?? false;

    /// <summary>The newest image (RGB24, rows bottom first); null before the first.</summary>
    public Texture2D? Image => _image;

    /// <summary>Opens the camera with the requested size and rate; nothing when it plays already.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (IsPlaying)
        {
            return;
        }
        _source?.Dispose();
        _failureReported = false;
        _source = _owner.Open(this);
        if (_source is not null)
        {
            _owner.Playing(this);
        }
    }

    /// <summary>Closes the camera; the last image stays.</summary>
    public void Stop()
    {
        _source?.Dispose();
        _source = null;
        DidUpdateThisFrame = false;
        _owner.Stopped(this);
    }

    /// <summary>Start of a frame: takes the newest image, and reports once a source that died.</summary>
    internal void BeginFrame(Log log)
    {
        DidUpdateThisFrame = false;
        if (_source is null)
        {
            return;
        }
        if (_source.Failure is { } failure)
        {
            if (!_failureReported)
            {
                _failureReported = true;
                log.Warning($"camera '{DeviceName}' stopped: {failure}");
            }
            return;
        }
        if (_source.TryTakeNewImage(ref _image))
        {
            _image!.Apply();
            DidUpdateThisFrame = true;
        }
    }

    protected override void OnDestroyed()
    {
        Stop();
        _image?.Dispose();
        _image = null;
    }
}
