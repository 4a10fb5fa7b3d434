using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brisa.Media.Jpeg;

namespace FireDrill.Observer.Recording;

/// <summary>
/// Records pictures and sound into one Matroska file through an ffmpeg child process, as they
/// come: the pictures as motion JPEG stamped with the wall clock when they reach ffmpeg (the
/// stream's rate varies, and its chunks carry no capture time: these are arrival times), each with
/// its caption burnt into the top-left corner, the sound as 16-bit PCM, continuous, so the two stay
/// in step. Each goes through a named pipe of its own, written by a thread of its own from a bounded
/// queue, so the main thread and the audio thread never wait for ffmpeg. Matroska is written as it
/// goes: a file whose writing stopped (a full disk, a killed process) plays up to where it stopped,
/// with the metadata known at the start but no chapters.
/// <para>ffmpeg takes sound only alongside pictures (it interleaves the two by time), so when
/// pictures stop coming (the trainee sleeps, leaves, or its run ends) the last one is written again
/// every <see cref="RepeatPictureAfterMs"/> and the sound goes on being recorded.</para>
/// <para>When the recording ends the file is copied once more (<c>-c copy</c>, nothing re-encoded)
/// with its metadata and a chapter at every <see cref="Chapter"/>, and the video track's frame
/// length is set to the frames' mean (<see cref="MatroskaHeader"/>), so a player's frame rate is
/// frames ÷ duration, not motion JPEG's nominal 25.</para>
/// </summary>
public sealed class MatroskaRecorder : IDisposable
{
    /// <summary>Pictures waiting to be encoded and written; past this the newest is dropped and counted.</summary>
    public const int PictureQueue = 8;

    /// <summary>Sound blocks waiting (about ten seconds of ~20 ms blocks); past this the newest is dropped and counted.</summary>
    public const int SoundQueue = 512;

    public const int JpegQuality = 90;

    /// <summary>With no new picture for this long, the last one is written again.</summary>
    public const int RepeatPictureAfterMs = 500;

    /// <summary>How long the copy with metadata and chapters may take when the recording ends.</summary>
    public static readonly TimeSpan FinishWithin = TimeSpan.FromSeconds(120);

    /// <summary>Margin of the caption from the picture's corner, in pixels.</summary>
    public const int CaptionMargin = 8;

    private readonly Process _ffmpeg;
    private readonly string _dir;
    private readonly BlockingCollection<ShownPicture> _pictures = new(PictureQueue);
    private readonly BlockingCollection<byte[]> _sound = new(SoundQueue);
    private readonly Thread _pictureWriter;
    private readonly Thread _soundWriter;
    private readonly List<string> _ffmpegErrors = [];
    private readonly object _marksLock = new();
    private readonly List<(TimeSpan At, string Title)> _chapters = [];
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private int _written;
    private int _repeated;
    private int _droppedWhileStarting;
    private int _droppedWaitingForFfmpeg;
    private int _droppedEncoding;
    private int _droppedSound;
    private volatile bool _ffmpegTookPictures;
    private volatile bool _writingToFfmpeg;
    private volatile string? _failure;
    private bool _disposed;

    private MatroskaRecorder(string path, string dir, Process ffmpeg, int sampleRate, int channels, DateTimeOffset startedAt)
    {
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        StartedAt = startedAt;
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
        _pictureWriter = new Thread(WritePictures) { IsBackground = true, Name = "recording: pictures" };
        _soundWriter = new Thread(WriteSound) { IsBackground = true, Name = "recording: sound" };
        _pictureWriter.Start();
        _soundWriter.Start();
    }

    public string Path { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>When the recording began (its first picture), on the wall clock.</summary>
    public DateTimeOffset StartedAt { get; }

    /// <summary>Time since the recording began: where a chapter noted now starts.</summary>
    public TimeSpan Elapsed => _sinceStart.Elapsed;

    /// <summary>Pictures handed to ffmpeg, repeats included: the frames of the file.</summary>
    public int PicturesWritten => Volatile.Read(ref _written);

    /// <summary>Of <see cref="PicturesWritten"/>, the last picture written again while none came.</summary>
    public int PicturesRepeated => Volatile.Read(ref _repeated);

    /// <summary>Pictures dropped because the queue was full: while ffmpeg started, while it took nothing, while encoding fell behind.</summary>
    public (int WhileStarting, int WaitingForFfmpeg, int Encoding) DroppedPictures =>
        (Volatile.Read(ref _droppedWhileStarting), Volatile.Read(ref _droppedWaitingForFfmpeg), Volatile.Read(ref _droppedEncoding));

    /// <summary>Sound blocks dropped because ffmpeg took none for as long as the queue holds.</summary>
    public int DroppedSound => Volatile.Read(ref _droppedSound);

    /// <summary>Why the recording stopped by itself (ffmpeg's own words), or null while it goes on.</summary>
    public string? Failure => _failure;

    /// <summary>Why the metadata and chapters could not be added at the end (the file then plays without them), or null.</summary>
    public string? FinishFailure { get; private set; }

    /// <summary>The chapters noted so far: their start since the recording began, and their title.</summary>
    public IReadOnlyList<(TimeSpan At, string Title)> Chapters
    {
        get
        {
            lock (_marksLock)
            {
                return [.. _chapters];
            }
        }
    }

    /// <summary>
    /// Starts ffmpeg writing <paramref name="path"/>, with <paramref name="tags"/> (what is known now) as
    /// the container's metadata from the start, beside its creation time.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written or ffmpeg cannot be started.</exception>
    public static MatroskaRecorder Start(string path, int sampleRate, int channels, IReadOnlyDictionary<string, string>? tags = null)
    {
        // A file that cannot be made is said at once, in our words, rather than by ffmpeg later.
        using (File.Create(path))
        {
        }
        var startedAt = DateTimeOffset.UtcNow;
        var dir = Directory.CreateTempSubdirectory("firedrill-recording-").FullName;
        try
        {
            foreach (var pipe in new[] { "video", "sound" })
            {
                Run("mkfifo", System.IO.Path.Combine(dir, pipe));
            }
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            var args = new List<string>
            {
                "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
                "-thread_queue_size", "1024", "-probesize", "32", "-analyzeduration", "0",
                "-use_wallclock_as_timestamps", "1", "-f", "mjpeg", "-i", System.IO.Path.Combine(dir, "video"),
                "-thread_queue_size", "1024", "-f", "s16le", "-ar", $"{sampleRate}", "-ac", $"{channels}", "-i", System.IO.Path.Combine(dir, "sound"),
                "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "pcm_s16le",
                "-metadata", $"creation_time={startedAt.ToString("o", CultureInfo.InvariantCulture)}",
            };
            foreach (var (key, value) in tags ?? new Dictionary<string, string>())
            {
                args.AddRange(["-metadata", $"{key}={value}"]);
            }
            args.AddRange(["-f", "matroska", path]);
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }
            var ffmpeg = Process.Start(start) ?? throw new IOException("ffmpeg did not start");
            return new MatroskaRecorder(path, dir, ffmpeg, sampleRate, channels, startedAt);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Directory.Delete(dir, recursive: true);
            throw new IOException($"ffmpeg cannot be started ({ex.Message}); scripts/install-deps installs it", ex);
        }
    }

    /// <summary>
    /// Hands a shown picture over with its <paramref name="caption"/> (null: none): its pixels are
    /// copied now, the caption burnt in and the picture encoded on the writer thread.
    /// </summary>
    public void Picture(ReadOnlySpan<byte> rows, int width, int height, JpegPixelLayout layout, RecordingCaption? caption = null)
    {
        if (_failure is not null || _pictures.IsAddingCompleted)
        {
            return;
        }
        if (!_pictures.TryAdd(new ShownPicture(rows.ToArray(), width, height, layout, caption)))
        {
            // What held the queue up: ffmpeg not yet taking pictures, ffmpeg not taking them, or the encoding.
            if (!_ffmpegTookPictures)
            {
                Interlocked.Increment(ref _droppedWhileStarting);
            }
            else if (_writingToFfmpeg)
            {
                Interlocked.Increment(ref _droppedWaitingForFfmpeg);
            }
            else
            {
                Interlocked.Increment(ref _droppedEncoding);
            }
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

    /// <summary>A chapter titled <paramref name="title"/> from <paramref name="at"/> (since the recording began) to the next one.</summary>
    public void Chapter(TimeSpan at, string title)
    {
        lock (_marksLock)
        {
            _chapters.Add((at < TimeSpan.Zero ? TimeSpan.Zero : at, title));
        }
    }

    /// <summary>The container's metadata <paramref name="key"/> as it stands when the recording ends.</summary>
    public void Tag(string key, string value)
    {
        lock (_marksLock)
        {
            _tags[key] = value;
        }
    }

    /// <summary>
    /// Ends the recording: what is queued is written, the last picture once more (so the pictures last
    /// as long as the sound), ffmpeg closes the file (at most 10 s), then the copy with metadata and
    /// chapters replaces it, and the pipes go.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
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
        if (_failure is null && PicturesWritten > 0)
        {
            Finish();
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is no loss.
        }
    }

    /// <summary>The metadata and chapters in ffmpeg's metadata file format, chapters in milliseconds up to <paramref name="end"/>.</summary>
    public static string FfMetadata(IReadOnlyDictionary<string, string> tags, IReadOnlyList<(TimeSpan At, string Title)> chapters, TimeSpan end)
    {
        var text = new StringBuilder(";FFMETADATA1\n");
        foreach (var (key, value) in tags)
        {
            text.Append(Escape(key)).Append('=').Append(Escape(value)).Append('\n');
        }
        var ordered = chapters.Where(c => c.At < end).OrderBy(c => c.At).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var to = i + 1 < ordered.Count ? ordered[i + 1].At : end;
            text.Append("\n[CHAPTER]\nTIMEBASE=1/1000\n")
                .Append(CultureInfo.InvariantCulture, $"START={(long)ordered[i].At.TotalMilliseconds}\nEND={(long)to.TotalMilliseconds}\n")
                .Append("title=").Append(Escape(ordered[i].Title)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>ffmpeg's metadata file takes '=', ';', '#', '\' and line ends literally only after a backslash.</summary>
    private static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '=' or ';' or '#' or '\\' or '\n')
            {
                escaped.Append('\\');
            }
            escaped.Append(c == '\r' ? ' ' : c);
        }
        return escaped.ToString();
    }

    /// <summary>The copy with metadata and chapters, then the frame length; the file as recorded stays where either fails.</summary>
    private void Finish()
    {
        var part = Path + ".part";
        try
        {
            Dictionary<string, string> tags;
            List<(TimeSpan, string)> chapters;
            lock (_marksLock)
            {
                (tags, chapters) = (new Dictionary<string, string>(_tags, StringComparer.Ordinal), [.. _chapters]);
            }
            tags["creation_time"] = StartedAt.ToString("o", CultureInfo.InvariantCulture);
            var metadata = System.IO.Path.Combine(_dir, "metadata.txt");
            File.WriteAllText(metadata, FfMetadata(tags, chapters, _sinceStart.Elapsed), new UTF8Encoding(false));
            Tool("ffmpeg", ["-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", Path, "-f", "ffmetadata", "-i", metadata,
                "-map", "0", "-map_metadata", "1", "-map_chapters", "1", "-c", "copy", "-f", "matroska", part]);
            var times = Tool("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts_time", "-of", "csv=p=0", part])
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).Order().ToList();
            if (times.Count > 1)
            {
                var mean = (times[^1] - times[0]) / (times.Count - 1);
                MatroskaHeader.SetVideoDefaultDuration(part, (long)Math.Round(mean * 1e9));
            }
            File.Move(part, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.ComponentModel.Win32Exception)
        {
            FinishFailure = ex.Message;
            File.Delete(part);
        }
    }

    /// <summary>Runs an ffmpeg tool to its end; its standard output, or an exception with its last words.</summary>
    private static string Tool(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new IOException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(FinishWithin))
        {
            process.Kill();
            throw new IOException($"{program} did not finish within {FinishWithin.TotalSeconds:0} s");
        }
        if (process.ExitCode != 0)
        {
            throw new IOException($"{program}: {errors.Result.Trim().Split('\n')[^1]}");
        }
        return output.Result;
    }

    private void WritePictures()
    {
        byte[]? last = null;
        Write(System.IO.Path.Combine(_dir, "video"), stream =>
        {
            while (!_pictures.IsCompleted)
            {
                if (_pictures.TryTake(out var picture, RepeatPictureAfterMs))
                {
                    last = Encode(picture);
                }
                else if (last is null || _pictures.IsCompleted)
                {
                    continue;
                }
                else
                {
                    Interlocked.Increment(ref _repeated);
                }
                if (!WriteToFfmpeg(stream, last))
                {
                    return;
                }
                _ffmpegTookPictures = true;
                Interlocked.Increment(ref _written);
            }
            // The last picture once more at the end: the pictures then last as long as the sound.
            if (last is not null && WriteToFfmpeg(stream, last))
            {
                Interlocked.Increment(ref _repeated);
                Interlocked.Increment(ref _written);
            }
        }, _pictures);
    }

    private void WriteSound() => Write(System.IO.Path.Combine(_dir, "sound"), stream =>
    {
        foreach (var block in _sound.GetConsumingEnumerable())
        {
            if (!WriteToFfmpeg(stream, block))
            {
                return;
            }
        }
    }, _sound);

    /// <summary>Writes into ffmpeg's pipe; false, with the reason noted, once ffmpeg has gone.</summary>
    private bool WriteToFfmpeg(Stream stream, byte[] bytes)
    {
        if (_ffmpeg.HasExited)
        {
            _failure ??= FfmpegSays();
            return false;
        }
        _writingToFfmpeg = true;
        try
        {
            stream.Write(bytes);
        }
        finally
        {
            _writingToFfmpeg = false;
        }
        return true;
    }

    private static byte[] Encode(ShownPicture p)
    {
        if (p.Caption is { } caption)
        {
            caption.BurnInto(p.Rows, p.Width, p.Height, p.Layout, CaptionMargin);
        }
        return DravExtensionMethods.EncodeRows(p.Rows, p.Width, p.Height, p.Layout, JpegQuality, DravChromaSubsamplingOption.Subsampling420);
    }

    private void Write<T>(string pipe, Action<Stream> write, BlockingCollection<T> queue)
    {
        try
        {
            // Opened for reading and writing, a named pipe never blocks its opening; ffmpeg sees the
            // end of it when this stream closes.
            using var stream = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            write(stream);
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

    private sealed record ShownPicture(byte[] Rows, int Width, int Height, JpegPixelLayout Layout, RecordingCaption? Caption);
}
