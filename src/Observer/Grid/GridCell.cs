using System.Numerics;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Observer.Assessment;
using FireDrill.Observer.Recording;
using FireDrill.Observer.View;
using FireDrill.Training.Assessment;
using FireDrill.Training.Building;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Grid;

/// <summary>
/// One trainee of the trainer's grid, watched through a client role of its own: the picture as it
/// arrives, a label with the trainee's name (or station), state, current stage and mistakes so far,
/// the assessment (with its timeline and notes) and the sound, which play only while the cell is
/// opened. While small the cell asks the trainee's run for a reduced picture (<see cref="CellPicture"/>
/// at <see cref="CellFps"/>); opened, for the full stream. Asks are repeated every
/// <see cref="AskEverySeconds"/>, as the trainee lets them lapse.
/// </summary>
public sealed class GridCell : Behaviour
{
    public const double AskEverySeconds = 1;

    /// <summary>The capture a small cell asks for: enough for a ninth of a large window.</summary>
    public static readonly (int Width, int Height) CellPicture = (480, 270);

    public const float CellFps = 10;

    public DravNetworkManager? Manager;
    public GameViewDecoder? Decoder;
    public RawImage? Picture;
    public UIText? Label;
    public ObserverAssessment? Assessment;
    public AudioDecoder?[] Sounds = [];

    /// <summary>Pairs the cell with a trainee that takes paired observers only, or null.</summary>
    public CellPairing? Pairing;

    /// <summary>
    /// The sound is decoded also while the cell is small, muted, for a recording of the cell (whose
    /// sound bus hears it at full volume); otherwise only the opened cell's sound is decoded at all.
    /// </summary>
    public bool KeepsSound;

    /// <summary>Records the cell into a file of its own in <see cref="RecordFolder"/>, from when it knows whom it watches.</summary>
    public ObserverRecording? Recording;

    public string? RecordFolder;

    /// <summary>A cell whose trainee never names itself (a peer of the plain protocol only) records this long after it first heard it.</summary>
    public const double NameWaitSeconds = 3;

    /// <summary>The trainee's address and streaming port, as discovery found them.</summary>
    public string Address = "";
    public int Port;

    /// <summary>1-based position in the grid: the number key that opens it.</summary>
    public int Number;

    /// <summary>This observer's id in its requests: one per cell, so the trainee tells the cells' asks apart from other observers'.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private double _askedAt = double.NegativeInfinity;
    private double _lastChunkAt = double.NegativeInfinity;
    private double _firstHeardAt = double.NegativeInfinity;
    private bool _recordingBegun;
    private bool _idle;
    private string? _shownLabel;
    private string? _tracedState;
    private TraineeIdentity? _tracedTrainee;

    /// <summary>Opened full-window (its sound plays, the full stream is asked for).</summary>
    public bool Opened { get; private set; }

    /// <summary>When the trainee was last heard (real time), or null when not yet.</summary>
    public double? LastHeard => double.IsNegativeInfinity(_lastChunkAt) ? null : _lastChunkAt;

    /// <summary>The wall-clock time the trainee went silent, while they are gone.</summary>
    public DateTimeOffset? LeftAt { get; private set; }

    /// <summary>Frames shown since the cell was made (for the frame rate per cell).</summary>
    public int FramesShown { get; private set; }

    /// <summary>The size of the last frame shown.</summary>
    public (int Width, int Height) LastFrameSize { get; private set; }

    /// <summary>Real time of the first frame at least as large as the full stream's after the cell was last opened.</summary>
    public double? FullFrameAt { get; private set; }

    public double OpenedAt { get; private set; }

    /// <summary>"connecting", "watching", "idle" or "left", as the console and the trace say it.</summary>
    public string State => LeftAt is not null ? "left" : _idle ? "idle" : LastHeard is null ? "connecting" : "watching";

    /// <summary>The state as the label shows it, in the observer's language; "left" with the time.</summary>
    public string StateText => TextTable.Text(World, "grid." + State).Replace("{0}", LeftAt?.ToLocalTime().ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

    public void Open(bool opened)
    {
        if (Opened == opened)
        {
            return;
        }
        Opened = opened;
        OpenedAt = Clock.RealTime;
        World.Trace.Write("cell-opened", ("cell", Number), ("opened", opened));
        Log.Info(opened ? $"Cell {Number} opened" : $"Cell {Number} back in the grid");
        FullFrameAt = null;
        ApplySound();
        if (Assessment is not null)
        {
            Assessment.Shown = opened;
        }
        // Asked at once: an opened cell wants its full picture now.
        _askedAt = double.NegativeInfinity;
    }

    /// <summary>Only the opened cell is heard; a recorded one decodes its sound muted while small.</summary>
    private void ApplySound()
    {
        foreach (var sound in Sounds)
        {
            if (sound is not null)
            {
                sound.Enabled = Opened || KeepsSound;
                sound.Volume = Opened ? 1 : 0;
            }
        }
    }

    protected override void OnStart() => ApplySound();

    /// <summary>Places the picture and label in the window rectangle (pixels from the bottom left).</summary>
    public void Place(Vector2 corner, Vector2 size, bool shown)
    {
        if (Picture is not null)
        {
            // The picture keeps its proportions, in bars of the background where the cell's differ.
            var fitted = Picture.Texture is { Width: > 0, Height: > 0 } t ? Fit(new Vector2(t.Width, t.Height), size) : size;
            Picture.Anchor = ScreenAnchor.BottomLeft;
            Picture.Offset = corner + (size - fitted) / 2;
            Picture.Size = fitted;
            Picture.Enabled = shown && Picture.Texture is not null;
        }
        if (Label is not null)
        {
            Label.Anchor = ScreenAnchor.TopLeft;
            Label.PlaceAtTransform = true;
            Transform.Position = new Vector3(corner.X + 6, corner.Y + size.Y - 6, 0);
            Label.Enabled = shown;
        }
    }

    /// <summary>The largest size of <paramref name="picture"/>'s proportions inside <paramref name="box"/>.</summary>
    public static Vector2 Fit(Vector2 picture, Vector2 box)
    {
        var scale = MathF.Min(box.X / picture.X, box.Y / picture.Y);
        return picture * scale;
    }

    /// <summary>Wired to the manager's received bytes.</summary>
    public void Action_TakeChunk(byte[] chunk)
    {
        _lastChunkAt = Clock.RealTime;
        if (double.IsNegativeInfinity(_firstHeardAt))
        {
            _firstHeardAt = _lastChunkAt;
        }
        LeftAt = null;
    }

    /// <summary>
    /// A file for a cell's recording in <paramref name="folder"/>: the trainee, the station and the start
    /// time reduced to safe characters as the reports' folders are (the address and port when the trainee
    /// named nobody), never an existing file's name.
    /// </summary>
    public static string RecordingPath(string folder, TraineeIdentity? trainee, string address, int port, DateTime startedAt)
    {
        var who = trainee is null ? $"{ReportWriter.SafeName(address)}-{port}" : $"{ReportWriter.SafeName(trainee.Name)}-{ReportWriter.SafeName(trainee.Station)}";
        var name = $"{who}-{startedAt:yyyyMMdd-HHmmss}";
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"{name}.mkv" : $"{name}-{n}.mkv");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }

    /// <summary>Wired to the manager's received strings: the trainee's device sleeping or awake.</summary>
    public void Action_TraineeMessage(string text)
    {
        _lastChunkAt = Clock.RealTime;
        LeftAt = null;
        _idle = text == TraineeStreamSwitch.IdleMessage ? true : text == TraineeStreamSwitch.ActiveMessage ? false : _idle;
    }

    /// <summary>Wired to the decoder's texture event.</summary>
    public void Show(Texture texture)
    {
        FramesShown++;
        LastFrameSize = (texture.Width, texture.Height);
        if (Picture is not null)
        {
            Picture.Texture = texture;
        }
        World.Trace.Write("cell-frame", ("cell", Number), ("width", texture.Width), ("height", texture.Height));
        if (Opened && FullFrameAt is null && texture.Width > CellPicture.Width)
        {
            FullFrameAt = Clock.RealTime;
            World.Trace.Write("cell-full-frame", ("cell", Number), ("afterOpening", FullFrameAt - OpenedAt));
        }
    }

    protected override void OnUpdate()
    {
        var now = Clock.RealTime;
        if (LeftAt is null && LastHeard is { } heard && now - heard > ObserverViewDisplay.LeftAfterSeconds)
        {
            LeftAt = DateTimeOffset.Now - TimeSpan.FromSeconds(now - heard);
            _idle = false;
        }
        var state = State;
        if (state != _tracedState)
        {
            _tracedState = state;
            World.Trace.Write("cell-state", ("cell", Number), ("state", state), ("address", Address), ("port", Port));
            Log.Info($"Cell {Number} ({Address} : {Port}): {state}");
        }
        if (Assessment?.Trainee is { } trainee && trainee != _tracedTrainee)
        {
            _tracedTrainee = trainee;
            World.Trace.Write("cell-trainee", ("cell", Number), ("trainee", trainee.Name), ("station", trainee.Station));
            Log.Info($"Cell {Number} ({Address} : {Port}): {trainee}");
        }
        if (Recording is { } recording && RecordFolder is { } folder && !_recordingBegun && LastHeard is not null
            && (Assessment?.Trainee is not null || now - _firstHeardAt > NameWaitSeconds))
        {
            // One file per cell for the grid's whole run: the trainee's scene loads and restarts go into it too.
            _recordingBegun = true;
            recording.Record(RecordingPath(folder, Assessment?.Trainee, Address, Port, DateTime.Now));
        }
        if (now - _askedAt >= AskEverySeconds && Manager is { Client.IsConnected: true } manager)
        {
            _askedAt = now;
            var ask = Opened ? ObserverRequest.FullPicture(ObserverId) : ObserverRequest.Picture(ObserverId, CellPicture.Width, CellPicture.Height, CellFps);
            manager.SendToServer(ask.ToChunk());
        }
    }

    protected override void OnLateUpdate()
    {
        if (Label is null)
        {
            return;
        }
        var text = LabelText();
        if (text != _shownLabel)
        {
            _shownLabel = text;
            Label.Text = text;
        }
    }

    private string LabelText()
    {
        var record = Assessment?.Record;
        var who = Assessment?.Trainee?.ToString() ?? $"{Address} : {Port}";
        var line = $"{Number}  {who}   {StateText}";
        if (Pairing?.Prompt is { } prompt)
        {
            return $"{line}\n{prompt}";
        }
        if (record is null)
        {
            return line;
        }
        // The trainer reads the label in the observer's language, whatever the trainee's.
        var lang = Assessor.Of(World).Language;
        var stage = record.Outcome == SessionOutcome.InProgress && record.NextStage is { } next
            ? TextTable.Get(lang, next.NameKey)
            : TextTable.Get(lang, "report.outcome." + record.Outcome);
        var mistakes = record.Mistakes.Count == 0 ? TextTable.Text(World, "grid.no-mistakes") : $"✗ {record.Mistakes.Count}: {TextTable.Get(lang, $"mistake.{record.Mistakes[^1].Rule}.name")}";
        return $"{line}\n▶ {stage}   ✓ {record.Stages.Count}/{Procedure.Stages.Count}   {mistakes}";
    }
}
