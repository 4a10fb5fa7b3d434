using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace FireDrill.Engine.Video;

/// <summary>
/// A camera read through an ffmpeg child process that writes raw RGB24 frames to its standard
/// output: a V4L2 device (ffmpeg's v4l2 input) or a video or image file played in a loop at its own
/// pace. ffmpeg scales and letterboxes to exactly the requested size and flips the rows, so every
/// frame has a known length and arrives bottom row first. A reader thread keeps only the newest
/// frame (two buffers, swapped under one lock), so memory stays at two frames whatever the camera
/// does; the main thread copies the newest one out when it asks.
/// </summary>
internal sealed class FfmpegCameraSource : IWebCamSource
{
    private readonly object _lock = new();
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly int _width;
    private readonly int _height;
    private byte[] _back;
    private byte[] _front;
    private long _delivered;
    private long _taken;
    private volatile string? _failure;
    private volatile bool _disposed;
    private string _lastError = "";

    private FfmpegCameraSource(Process process, int width, int height, string what)
    {
        _process = process;
        _width = width;
        _height = height;
        _back = new byte[width * height * 3];
        _front = new byte[_back.Length];
        _process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                _lastError = e.Data.Trim();
            }
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(() => Read(what)) { IsBackground = true, Name = "camera reader" };
        _reader.Start();
    }

    public int RotationAngle => 0;

    public bool VerticallyMirrored => false;

    public string? Failure => _failure;

    /// <summary>Reads a V4L2 device such as /dev/video0.</summary>
    public static IWebCamSource Device(string devicePath, int width, int height, float fps) =>
        Start(["-f", "v4l2", "-framerate", Rate(fps), "-video_size", $"{width}x{height}", "-i", devicePath], width, height, fps, devicePath);

    /// <summary>Plays a video or image file over and over, at its own pace.</summary>
    public static IWebCamSource File(string path, int width, int height, float fps) =>
        Start(["-re", "-stream_loop", "-1", "-i", path], width, height, fps, path);

    private static IWebCamSource Start(string[] input, int width, int height, float fps, string what)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var info = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", .. input,
            "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2,vflip",
            "-r", Rate(fps), "-pix_fmt", "rgb24", "-f", "rawvideo", "pipe:1"])
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            var process = Process.Start(info) ?? throw new Win32Exception("ffmpeg did not start");
            return new FfmpegCameraSource(process, width, height, what);
        }
        catch (Win32Exception ex)
        {
            return new DeadSource($"cannot run ffmpeg: {ex.Message}");
        }
    }

    private static string Rate(float fps) => (fps > 0 ? fps : 30).ToString("0.###", CultureInfo.InvariantCulture);

    public bool TryTakeNewImage(ref Texture2D? image)
    {
        lock (_lock)
        {
            if (_delivered == _taken)
            {
                return false;
            }
            _taken = _delivered;
            if (image is null || image.Width != _width || image.Height != _height || image.Format != TextureFormat.RGB24)
            {
                image?.Dispose();
                image = new Texture2D(_width, _height, TextureFormat.RGB24) { Name = "Camera image" };
            }
            _front.CopyTo(image.PixelData);
            return true;
        }
    }

    private void Read(string what)
    {
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_disposed)
            {
                var filled = 0;
                while (filled < _back.Length)
                {
                    var n = output.Read(_back, filled, _back.Length - filled);
                    if (n == 0)
                    {
                        if (!_disposed)
                        {
                            _process.WaitForExit(2000);
                            var reason = _lastError.Length > 0 ? _lastError : "ffmpeg ended";
                            _failure = Interlocked.Read(ref _delivered) == 0
                                ? $"'{what}' gives no pictures ({reason})"
                                : $"'{what}' went away ({reason})";
                        }
                        return;
                    }
                    filled += n;
                }
                lock (_lock)
                {
                    (_front, _back) = (_back, _front);
                    _delivered++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_disposed)
            {
                _failure = $"'{what}' cannot be read: {ex.Message}";
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(2000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
        _reader.Join(2000);
        _process.Dispose();
    }

    /// <summary>A camera that could not be opened at all: it reports why and delivers nothing.</summary>
    private sealed class DeadSource(string failure) : IWebCamSource
    {
        public int RotationAngle => 0;

        public bool VerticallyMirrored => false;

        public string? Failure => failure;

        public bool TryTakeNewImage(ref Texture2D? image) => false;

        public void Dispose()
        {
        }
    }
}
