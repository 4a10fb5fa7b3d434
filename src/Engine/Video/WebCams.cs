namespace FireDrill.Engine.Video;

/// <summary>
/// The world's cameras: virtual ones first (a video or image file played in a loop, the app's
/// <c>--camera-file</c>; or a source a test gives), then the machine's V4L2 devices. A live image
/// is made for a device by name (<see cref="Create"/>) and takes the camera's newest picture at the
/// start of every frame while it plays. Methods are for the main thread.
/// </summary>
public sealed class WebCams
{
    private readonly World _world;
    private readonly List<(WebCamDevice Device, Func<int, int, float, IWebCamSource> Open)> _virtual = [];
    private readonly List<WebCamTexture> _playing = [];
    private IReadOnlyList<(string Name, string DevicePath)>? _system;

    internal WebCams(World world) => _world = world;

    /// <summary>When set, the list holds only the camera of this name (the app's <c>--camera NAME</c>).</summary>
    public string? OnlyDevice { get; set; }

    /// <summary>The cameras: virtual ones first, then the V4L2 devices (looked for once).</summary>
    public WebCamDevice[] Devices
    {
        get
        {
            WebCamDevice[] all = [.. _virtual.Select(v => v.Device), .. SystemDevices().Select(s => new WebCamDevice(s.Name, false))];
            return OnlyDevice is { } only ? [.. all.Where(d => d.Name == only)] : all;
        }
    }

    /// <summary>Every camera, <see cref="OnlyDevice"/> or not.</summary>
    public WebCamDevice[] AllDevices => [.. _virtual.Select(v => v.Device), .. SystemDevices().Select(s => new WebCamDevice(s.Name, false))];

    /// <summary>
    /// Adds a camera that plays <paramref name="path"/> (a video or an image) over and over, facing the
    /// user as a laptop's camera does.
    /// </summary>
    public void AddVirtualDevice(string name, string path) =>
        AddDevice(new WebCamDevice(name, IsFrontFacing: true), (w, h, fps) => FfmpegCameraSource.File(path, w, h, fps));

    /// <summary>Adds a camera whose pictures come from <paramref name="open"/> (given the requested width, height and rate).</summary>
    public void AddDevice(WebCamDevice device, Func<int, int, float, IWebCamSource> open)
    {
        ArgumentException.ThrowIfNullOrEmpty(device.Name);
        ArgumentNullException.ThrowIfNull(open);
        _virtual.Add((device, open));
    }

    /// <summary>A live image of the camera <paramref name="deviceName"/>, not yet playing.</summary>
    public WebCamTexture Create(string deviceName, int requestedWidth, int requestedHeight, float requestedFps) =>
        new(this, deviceName, Math.Max(1, requestedWidth), Math.Max(1, requestedHeight), requestedFps);

    /// <summary>Opens the camera of <paramref name="texture"/>; null (with a warning) when there is no such camera.</summary>
    internal IWebCamSource? Open(WebCamTexture texture)
    {
        var (w, h, fps) = (texture.RequestedWidth, texture.RequestedHeight, texture.RequestedFPS);
        foreach (var v in _virtual)
        {
            if (v.Device.Name == texture.DeviceName)
            {
                return v.Open(w, h, fps);
            }
        }
        foreach (var s in SystemDevices())
        {
            if (s.Name == texture.DeviceName)
            {
                return FfmpegCameraSource.Device(s.DevicePath, w, h, fps);
            }
        }
        _world.Log.Warning($"camera: no device named '{texture.DeviceName}'");
        return null;
    }

    internal void Playing(WebCamTexture texture)
    {
        if (!_playing.Contains(texture))
        {
            _playing.Add(texture);
        }
    }

    internal void Stopped(WebCamTexture texture) => _playing.Remove(texture);

    /// <summary>Start of a frame: every playing image takes its camera's newest picture.</summary>
    internal void BeginFrame()
    {
        foreach (var texture in _playing.ToArray())
        {
            texture.BeginFrame(_world.Log);
        }
    }

    internal void Shutdown()
    {
        foreach (var texture in _playing.ToArray())
        {
            texture.Stop();
        }
    }

    private IReadOnlyList<(string Name, string DevicePath)> SystemDevices() => _system ??= V4l2Devices.Find();
}
