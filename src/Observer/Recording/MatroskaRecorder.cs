using System.Collections.Concurrent;
using System.Diagnostics;
using Brisa.Media.Jpeg;

namespace FireDrill.Observer.Recording;

/// <summary>
/// Records pictures and sound into one Matroska file through an ffmpeg child process, as they
/// come: the pictures as motion JPEG stamped with the wall clock when they reach ffmpeg (the
/// stream's rate varies), the sound as 16-bit PCM, continuous, so the two stay in step. Each goes
/// through a named pipe of its own, written by a thread of its own from a bounded queue, so the
/// main thread and the audio thread never wait for the disk. Matroska is written as it goes: a
/// file whose writing stopped (a full disk, a killed process) plays up to where it stopped.
/// </summary>
public sealed class MatroskaRecorder : IDisposable
{
    /// <summary>Pictures waiting to be encoded and written; past this the newest is dropped and counted.</summary>
    public const int PictureQueue = 8;

    /// <summary>Sound blocks waiting (about ten seconds of ~20 ms blocks); past this the newest is dropped and counted.</summary>
    public const int SoundQueue = 512;

    public const int JpegQuality = 90;

    private readonly Process _ffmpeg;
    private readonly string _dir;
    private readonly BlockingCollection<ShownPicture> _pictures = new(PictureQueue);
    private readonly BlockingCollection<byte[]> _sound = new(SoundQueue);
    private readonly Thread _pictureWriter;
    private readonly Thread _soundWriter;
    private readonly List<string> _ffmpegErrors = [];
    private int _written;
    private int _droppedPictures;
    private int _droppedSound;
    private volatile string? _failure;

    private MatroskaRecorder(string path, string dir, Process ffmpeg, int sampleRate, int channels)
    {
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        _dir = dir;
        _ffmpeg = ffmpeg;
        _ffmpeg.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (_ffmpegErrors)
                {
                    _ffmpegErrors.Add(line);
                }
            }
        };
        _ffmpeg.BeginErrorReadLine();
        _pictureWriter = new Thread(() => Write(System.IO.Path.Combine(dir, "video"), _pictures, EncodePicture)) { IsBackground = true, Name = "recording: pictures" };
        _soundWriter = new Thread(() => Write(System.IO.Path.Combine(dir, "sound"), _sound, b => b)) { IsBackground = true, Name = "recording: sound" };
        _pictureWriter.Start();
        _soundWriter.Start();
    }

    public string Path { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Pictures handed to ffmpeg.</summary>
    public int PicturesWritten => Volatile.Read(ref _written);

    /// <summary>Pictures dropped because the writer fell behind.</summary>
    public int DroppedPictures => Volatile.Read(ref _droppedPictures);

    /// <summary>Sound blocks dropped because the writer fell behind.</summary>
    public int DroppedSound => Volatile.Read(ref _droppedSound);

    /// <summary>Why the recording stopped by itself (ffmpeg's own words), or null while it goes on.</summary>
    public string? Failure => _failure;

    /// <summary>Starts ffmpeg writing <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be written or ffmpeg cannot be started.</exception>
    public static MatroskaRecorder Start(string path, int sampleRate, int channels)
    {
        // A file that cannot be made is said at once, in our words, rather than by ffmpeg later.
        using (File.Create(path))
        {
        }
        var dir = Directory.CreateTempSubdirectory("firedrill-recording-").FullName;
        try
        {
            foreach (var pipe in new[] { "video", "sound" })
            {
                Run("mkfifo", System.IO.Path.Combine(dir, pipe));
            }
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[]
            {
                "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
                "-thread_queue_size", "1024", "-probesize", "32", "-analyzeduration", "0",
                "-use_wallclock_as_timestamps", "1", "-f", "mjpeg", "-i", System.IO.Path.Combine(dir, "video"),
                "-thread_queue_size", "1024", "-f", "s16le", "-ar", $"{sampleRate}", "-ac", $"{channels}", "-i", System.IO.Path.Combine(dir, "sound"),
                "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "pcm_s16le", "-f", "matroska", path,
            })
            {
                start.ArgumentList.Add(arg);
            }
            var ffmpeg = Process.Start(start) ?? throw new IOException("ffmpeg did not start");
            return new MatroskaRecorder(path, dir, ffmpeg, sampleRate, channels);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Directory.Delete(dir, recursive: true);
            throw new IOException($"ffmpeg cannot be started ({ex.Message}); scripts/install-deps installs it", ex);
        }
    }

    /// <summary>Hands a shown picture over: its pixels are copied now and encoded on the writer thread.</summary>
    public void Picture(ReadOnlySpan<byte> rows, int width, int height, JpegPixelLayout layout)
    {
        if (_failure is not null || _pictures.IsAddingCompleted)
        {
            return;
        }
        if (!_pictures.TryAdd(new ShownPicture(rows.ToArray(), width, height, layout)))
        {
            Interlocked.Increment(ref _droppedPictures);
        }
    }

    /// <summary>Takes a block of the mix (interleaved floats in [-1, 1]); any thread.</summary>
    public void Sound(ReadOnlySpan<float> block)
    {
        if (_failure is not null || _sound.IsAddingCompleted)
        {
            return;
        }
        var bytes = new byte[block.Length * 2];
        for (var i = 0; i < block.Length; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(block[i] * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)s;
            bytes[(2 * i) + 1] = (byte)(s >> 8);
        }
        if (!_sound.TryAdd(bytes))
        {
            Interlocked.Increment(ref _droppedSound);
        }
    }

    /// <summary>Ends the recording: what is queued is written, ffmpeg closes the file (at most 10 s), the pipes go.</summary>
    public void Dispose()
    {
        _pictures.CompleteAdding();
        _sound.CompleteAdding();
        _pictureWriter.Join(TimeSpan.FromSeconds(10));
        _soundWriter.Join(TimeSpan.FromSeconds(10));
        if (!_ffmpeg.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _ffmpeg.Kill();
            _failure ??= "ffmpeg did not finish the file within 10 s";
        }
        else if (_ffmpeg.ExitCode != 0)
        {
            _failure ??= FfmpegSays();
        }
        _ffmpeg.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is no loss.
        }
    }

    private static byte[] EncodePicture(ShownPicture p) =>
        DravExtensionMethods.EncodeRows(p.Rows, p.Width, p.Height, p.Layout, JpegQuality, DravChromaSubsamplingOption.Subsampling420);

    private void Write<T>(string pipe, BlockingCollection<T> queue, Func<T, byte[]> bytes)
    {
        try
        {
            // Opened for reading and writing, a named pipe never blocks its opening; ffmpeg sees the
            // end of it when this stream closes.
            using var stream = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            foreach (var item in queue.GetConsumingEnumerable())
            {
                if (_ffmpeg.HasExited)
                {
                    _failure ??= FfmpegSays();
                    break;
                }
                stream.Write(bytes(item));
                if (item is ShownPicture)
                {
                    Interlocked.Increment(ref _written);
                }
            }
        }
        catch (IOException ex)
        {
            _failure ??= _ffmpeg.HasExited ? FfmpegSays() : ex.Message;
        }
        // Whatever still waits is let go, so the other writer and the caller are not held up.
        while (queue.TryTake(out _))
        {
        }
    }

    private string FfmpegSays()
    {
        lock (_ffmpegErrors)
        {
            return _ffmpegErrors.Count > 0 ? $"ffmpeg: {_ffmpegErrors[^1]}" : $"ffmpeg ended ({(_ffmpeg.HasExited ? _ffmpeg.ExitCode : -1)})";
        }
    }

    private static void Run(string program, string arg)
    {
        using var process = Process.Start(new ProcessStartInfo(program, [arg]) { UseShellExecute = false }) ?? throw new IOException($"{program} did not start");
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)) || process.ExitCode != 0)
        {
            throw new IOException($"{program} {arg} failed");
        }
    }

    private sealed record ShownPicture(byte[] Rows, int Width, int Height, JpegPixelLayout Layout);
}
