using System.Globalization;
using Brisa.Media.Jpeg;
using Brisa.Media.View;
using FireDrill.Observer.Assessment;
using FireDrill.Training;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Recording;

/// <summary>
/// Records what the observer shows and plays: every picture as shown (a colour-reduced stream's
/// as restored), with the time and the stage the trainee works on burnt into its corner, and the
/// sound as heard (the trainee's and the microphone's, mixed), into one Matroska file
/// (<see cref="MatroskaRecorder"/>) that names the trainee, the station and the session in its
/// metadata and has a chapter at every stage and mistake. <c>--record FILE</c> starts it with the
/// run; R starts and stops it (a new file under <see cref="Folder"/> each time). The sound is the
/// listener's mix when this sits on the listener's object (its mix tap), or what
/// <see cref="Sound"/> gathers (a grid cell's own).
/// </summary>
public sealed class ObserverRecording : Behaviour
{
    public const string StartChapterKey = "recording.start";

    /// <summary>The caption's look: small white text on a dark band, legible on any picture.</summary>
    public static readonly TextStyle CaptionStyle = new() { FontSize = 16, Background = new Color(0, 0, 0, 0.6f), Padding = 5 };

    public GameViewDecoder? Decoder;

    /// <summary>Whose session it is, the stages and mistakes that make the chapters; none: a recording of pictures and sound only.</summary>
    public ObserverAssessment? Assessment;

    /// <summary>A sound of its own instead of the listener's mix (a grid cell's, which plays only while opened).</summary>
    public AudioBus? Sound;

    /// <summary>Record into this file from the start.</summary>
    public string? StartWith;

    /// <summary>Where R's recordings go.</summary>
    public string Folder = "recordings";

    /// <summary>R starts and stops recordings; off where R is not this recording's (a grid cell's runs from start to end).</summary>
    public bool RKey = true;

    private volatile MatroskaRecorder? _recorder;
    private string? _armed;
    private Texture2D? _readback;
    private RecordingCaption? _caption;
    private readonly HashSet<Guid> _sessions = [];
    private SessionRecord? _chaptered;
    private int _chapteredEvents;
    private Action<ReadOnlySpan<float>, int>? _busTap;

    /// <summary>Pictures shown while recording.</summary>
    public int PicturesShown { get; private set; }

    public bool IsRecording => _recorder is not null || _armed is not null;

    /// <summary>The file being recorded, or null.</summary>
    public string? RecordingTo => _recorder?.Path ?? _armed;

    protected override void OnStart()
    {
        this.Require(Decoder).OnReceivedTexture.AddListener(OnShown);
        if (Sound is { } bus)
        {
            _busTap = (block, _) => _recorder?.Sound(block);
            bus.AddTap(_busTap);
        }
        if (StartWith is { } path)
        {
            Begin(path);
        }
    }

    /// <summary>Arms a recording into <paramref name="path"/>: it starts with the next picture shown.</summary>
    public void Record(string path)
    {
        if (!IsRecording)
        {
            Begin(path);
        }
    }

    protected override void OnUpdate()
    {
        if (RKey && !World.Input.KeyboardCaptured && World.Input.GetKeyDown(Key.R))
        {
            if (!IsRecording)
            {
                Begin(System.IO.Path.Combine(Folder, $"{DateTime.Now:yyyyMMdd-HHmmss}.mkv"));
            }
            else
            {
                End();
            }
        }
        if (_recorder is { } recorder)
        {
            Mark(recorder);
            if (recorder.Failure is { } failure)
            {
                World.Log.Error($"recording stopped: {failure}; '{recorder.Path}' holds what was recorded until then");
                End(quiet: true);
            }
        }
    }

    protected override void OnDestroy()
    {
        End();
        if (_busTap is { } tap)
        {
            Sound?.RemoveTap(tap);
        }
    }

    protected override void OnApplicationQuit() => End();

    protected override void OnAudioTap(Span<float> data, int channels)
    {
        if (Sound is null)
        {
            _recorder?.Sound(data);
        }
    }

    /// <summary>Arms the recording: it starts with the next picture shown, so that picture and sound begin together.</summary>
    private void Begin(string path)
    {
        _armed = path;
        World.Log.Info($"recording to {path} from the next picture{(RKey ? " (R stops)" : "")}");
    }

    private void StartNow(string path)
    {
        _armed = null;
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            var recorder = MatroskaRecorder.Start(path, World.Audio.OutputSampleRate, World.Audio.OutputChannels, Tags());
            _sessions.Clear();
            // A session under way when the recording begins gives chapters only for what is still to come.
            (_chaptered, _chapteredEvents) = (Assessment?.Record, Assessment?.Record?.EventCount ?? 0);
            recorder.Chapter(TimeSpan.Zero, T(StartChapterKey));
            _recorder = recorder;
            PicturesShown = 0;
            Mark(recorder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"cannot record to '{path}': {ex.Message}");
        }
    }

    private void End(bool quiet = false)
    {
        if (_armed is { } armed && !quiet)
        {
            World.Log.Info($"nothing recorded to {armed}: no picture came");
        }
        _armed = null;
        if (_recorder is not { } recorder)
        {
            return;
        }
        Mark(recorder);
        _recorder = null;
        recorder.Dispose();
        if (!quiet && recorder.Failure is { } failure)
        {
            World.Log.Error($"recording stopped: {failure}; '{recorder.Path}' holds what was recorded until then");
        }
        else if (!quiet)
        {
            World.Log.Info(ClosingLine(recorder));
        }
    }

    /// <summary>What the recording holds, and what was lost on the way and why.</summary>
    public static string ClosingLine(MatroskaRecorder recorder)
    {
        var repeated = recorder.PicturesRepeated > 0 ? $" ({recorder.PicturesRepeated} of them the last picture again, while none came)" : "";
        var line = $"recorded {recorder.PicturesWritten} pictures{repeated} with their sound to {recorder.Path}";
        var (starting, waiting, encoding) = recorder.DroppedPictures;
        var losses = new List<string>();
        if (starting > 0)
        {
            losses.Add($"{starting} pictures dropped while ffmpeg was starting");
        }
        if (waiting > 0)
        {
            losses.Add($"{waiting} pictures dropped while ffmpeg took none");
        }
        if (encoding > 0)
        {
            losses.Add($"{encoding} pictures dropped while the encoding fell behind");
        }
        if (recorder.DroppedSound > 0)
        {
            losses.Add($"{recorder.DroppedSound} sound blocks dropped while ffmpeg took none");
        }
        line += losses.Count > 0 ? $"; {string.Join(", ", losses)}" : "";
        return line + (recorder.FinishFailure is { } failure
            ? $"; no chapters or metadata could be added ({failure})"
            : $"; {recorder.Chapters.Count} chapters");
    }

    /// <summary>The caption of now, drawn again only when its text changed (once a second, for the clock).</summary>
    private RecordingCaption Caption()
    {
        var stage = Assessment?.Record is { } record
            ? record.Outcome == SessionOutcome.InProgress && record.NextStage is { } next ? T(next.NameKey) : T("report.outcome." + record.Outcome)
            : null;
        var who = Assessment?.Trainee?.ToString();
        var text = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)
            + (who is null ? "" : $"   {who}")
            + (stage is null ? "" : $"   ▶ {stage}");
        if (_caption?.Text != text)
        {
            _caption = RecordingCaption.Of(text, CaptionStyle);
        }
        return _caption;
    }

    /// <summary>New stages and mistakes become chapters where they arrived; who and which session, the metadata.</summary>
    private void Mark(MatroskaRecorder recorder)
    {
        foreach (var (key, value) in Tags())
        {
            recorder.Tag(key, value);
        }
        if (Assessment?.Record is not { } record)
        {
            return;
        }
        if (_sessions.Add(record.SessionId))
        {
            recorder.Tag("SESSION", string.Join(", ", _sessions));
            recorder.Tag("SESSION_STARTED", record.StartedAt.ToString("o", CultureInfo.InvariantCulture));
        }
        if (!ReferenceEquals(record, _chaptered))
        {
            // A session begun while recording: every event of it.
            (_chaptered, _chapteredEvents) = (record, 0);
        }
        var events = record.Stages.Select(s => (s.Number, Title: T("stage." + s.Stage)))
            .Concat(record.Mistakes.Select(m => (m.Number, Title: "✗ " + T($"mistake.{m.Rule}.name"))))
            .Where(e => e.Number > _chapteredEvents)
            .OrderBy(e => e.Number);
        foreach (var (number, title) in events)
        {
            recorder.Chapter(recorder.Elapsed, title);
            _chapteredEvents = Math.Max(_chapteredEvents, number);
        }
    }

    /// <summary>The container's metadata as known now.</summary>
    private Dictionary<string, string> Tags()
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Assessment?.Trainee is { } trainee)
        {
            tags["title"] = $"FireDrill: {trainee}";
            tags["TRAINEE"] = trainee.Name;
            tags["STATION"] = trainee.Station;
        }
        return tags;
    }

    private string T(string key) => TextTable.Text(World, key);

    private void OnShown(Texture shown)
    {
        if (_armed is { } path)
        {
            StartNow(path);
        }
        if (_recorder is not { } recorder)
        {
            return;
        }
        PicturesShown++;
        var caption = Caption();
        switch (shown)
        {
            case Texture2D picture:
                recorder.Picture(picture.PixelData, picture.Width, picture.Height, DravExtensionMethods.JpegLayoutOf(picture.Format), caption);
                break;
            case RenderTexture restored:
                // A colour-reduced picture is shown from the GPU: read it back as it looks.
                if (_readback is null || _readback.Width != restored.Width || _readback.Height != restored.Height)
                {
                    _readback = new Texture2D(restored.Width, restored.Height, TextureFormat.RGB24);
                }
                World.Graphics.ReadPixels(restored, _readback);
                recorder.Picture(_readback.PixelData, _readback.Width, _readback.Height, JpegPixelLayout.Rgb, caption);
                break;
        }
    }
}
