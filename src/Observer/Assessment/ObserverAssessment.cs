using System.Numerics;
using System.Text.Json.Nodes;
using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Training;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Assessment;

/// <summary>
/// The observer's side of the assessment: it rebuilds the trainee's record of stages and mistakes
/// from what the trainee's run sends, asks again for what it lacks, shows the procedure as a
/// timeline strip along the bottom of the window (T hides it) and takes the trainer's notes
/// (N, a line of text, Enter; Esc drops it). When the trainee's session ends, or this observer
/// closes first, the world's <see cref="Assessor"/> ends it, and the report is written from this
/// observer's record.
/// </summary>
public sealed class ObserverAssessment : Behaviour
{
    /// <summary>How long a finished session waits for events it still lacks before it is ended anyway.</summary>
    public const double EndGraceSeconds = 5;

    /// <summary>The least time between two requests for missing events.</summary>
    public const double RequestInterval = 1;

    public const int StripWidth = 1000;
    public const int StripHeight = 24;

    public DravNetworkManager? Manager;
    public RawImage? Strip;
    public UIText? Caption;

    /// <summary>The assessor that follows the watched session; the world's when not given (a grid's cells have one each).</summary>
    public Assessor? Assessor;

    /// <summary>Off, the timeline and caption are hidden and the keys left to others; the record still follows the trainee (a grid's cell while not opened).</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            _dirty |= _shown != value;
            _shown = value;
        }
    }

    private bool _shown = true;

    /// <summary>Raised once per request chunk; the scene wires it to the manager's send.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>This observer's id in its requests: random per run.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private readonly ChunkAssembler _events = new(ChunkLayout.File, TraineeAssessmentStream.EventLabel) { MaxPayloadLength = AssessmentMessage.MaxBytes };
    private Assessor? _assessor;
    private Texture2D? _texture;
    private int _announced;
    private double _lastRequest = double.NegativeInfinity;
    private double? _endAt;
    private SessionOutcome _endOutcome;
    private (bool Passed, int Score)? _endVerdict;
    private double _traineeTime;
    private double _traineeTimeAt;
    private string? _typing;
    private bool _dirty = true;
    private double _nextRedraw;

    /// <summary>The session being watched (or the last one), as received.</summary>
    public SessionRecord? Record { get; private set; }

    public bool TimelineShown { get; private set; } = true;

    /// <summary>How many times this observer asked for events it lacked.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>The note being typed, or null.</summary>
    public string? Typing => _typing;

    /// <summary>The trainee's game time now, as far as this observer can tell: the last status's time, moved on by the time since.</summary>
    public double TraineeTime => _traineeTime + (Clock.RealTime - _traineeTimeAt);

    protected override void OnStart()
    {
        _assessor = Assessor ?? Assessor.Of(World);
        this.Require(Manager).OnReceivedByteDataEvent.AddListener(OnReceived);
        _texture = new Texture2D(StripWidth, StripHeight, TextureFormat.RGBA32) { Name = "Casova osa" };
        if (Strip is not null)
        {
            Strip.Texture = _texture;
        }
    }

    protected override void OnDestroy() => Manager?.OnReceivedByteDataEvent.RemoveListener(OnReceived);

    protected override void OnApplicationQuit()
    {
        if (Record is { Outcome: SessionOutcome.InProgress })
        {
            _assessor?.End(TraineeTime, finished: false);
        }
    }

    /// <summary>Adds a trainer's note at the trainee's present time; it goes into this observer's report.</summary>
    public void AddNote(string text)
    {
        text = text.Trim();
        if (Record is null || text.Length == 0)
        {
            return;
        }
        Record.AddNote(TraineeTime, text);
        _dirty = true;
    }

    protected override void OnUpdate()
    {
        if (Shown)
        {
            ReadKeys();
        }
        if (_endAt is { } at && Record is { Outcome: SessionOutcome.InProgress } record
            && (!record.Missing(_announced).Any() || Clock.RealTime - at > EndGraceSeconds))
        {
            _endAt = null;
            // The trainee's own verdict where it came: this record may still lack an event.
            var finished = _endOutcome == SessionOutcome.Finished;
            var verdict = _endVerdict is var (passed, score)
                ? VerdictRules.Judge(record.Stages, record.Mistakes, finished ? SessionOutcome.Finished : SessionOutcome.Abandoned) with { Passed = passed, Score = score }
                : null;
            _assessor?.End(_traineeTime, finished, verdict);
            _dirty = true;
        }
        if (Record is { } r && Clock.RealTime - _lastRequest >= RequestInterval && r.Missing(_announced).Take(64).ToArray() is { Length: > 0 } missing)
        {
            _lastRequest = Clock.RealTime;
            RequestsSent++;
            var request = new ObserverRequest(ObserverRequest.MissedEventsKind, ObserverId, new JsonObject
            {
                ["session"] = r.SessionId.ToString(),
                ["numbers"] = new JsonArray([.. missing.Select(n => (JsonNode)n)]),
            });
            OnDataByteReadyEvent.Invoke(request.ToChunk());
        }
        if (_dirty || Clock.RealTime >= _nextRedraw)
        {
            Redraw();
        }
    }

    private void ReadKeys()
    {
        var input = World.Input;
        if (_typing is null)
        {
            if (input.GetKeyDown(Key.T))
            {
                TimelineShown = !TimelineShown;
                _dirty = true;
            }
            if (input.GetKeyDown(Key.N) && Record is not null)
            {
                _typing = "";
                input.KeyboardCaptured = true;
                _dirty = true;
            }
            return;
        }
        // The key that opened the line is typed too: it starts with what is typed after it.
        if (!input.GetKeyDown(Key.N) || _typing.Length > 0)
        {
            _typing += input.TypedText;
        }
        if (input.GetKeyDown(Key.Backspace) && _typing.Length > 0)
        {
            _typing = _typing[..^1];
        }
        if (input.GetKeyDown(Key.Enter))
        {
            AddNote(_typing);
            _typing = null;
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            _typing = null;
        }
        input.KeyboardCaptured = _typing is not null;
        _dirty = true;
    }

    private void OnReceived(byte[] chunk)
    {
        if (_events.Accept(chunk) is not { } payload || AssessmentMessage.TryParse(payload) is not { } message)
        {
            return;
        }
        switch (message.Type)
        {
            case AssessmentMessage.Status or AssessmentMessage.End:
                if (Record is null || Record.SessionId != message.Session)
                {
                    if (Record is { Outcome: SessionOutcome.InProgress })
                    {
                        // The trainee started again before this observer heard the end of the last session.
                        _assessor?.End(TraineeTime, finished: false);
                    }
                    Record = new SessionRecord(message.Session, message.Trainee ?? "?", message.StartedAt ?? DateTimeOffset.Now, message.Language)
                    {
                        Station = message.Station ?? "?",
                    };
                    _announced = 0;
                    _endAt = null;
                    _assessor?.Follow(Record);
                }
                (_traineeTime, _traineeTimeAt) = (message.T, Clock.RealTime);
                _announced = Math.Max(_announced, message.Count);
                if (message.Type == AssessmentMessage.End && Record.Outcome == SessionOutcome.InProgress && _endAt is null)
                {
                    (_endAt, _endOutcome) = (Clock.RealTime, message.Outcome);
                    _endVerdict = message is { Passed: { } passed, Score: { } score } ? (passed, score) : null;
                }
                break;
            case AssessmentMessage.Stage when Record?.SessionId == message.Session && message.StageRecord is { } stage:
                Record.Accept(stage);
                _announced = Math.Max(_announced, stage.Number);
                break;
            case AssessmentMessage.Mistake when Record?.SessionId == message.Session && message.MistakeRecord is { } mistake:
                Record.Accept(mistake);
                _announced = Math.Max(_announced, mistake.Number);
                break;
        }
        _dirty = true;
    }

    /// <summary>The last stage against the trainee's best and the centre's median, and the mistakes made before.</summary>
    private static string PastLine(SessionRecord record, PastSessions past, Language lang)
    {
        string F(string key, params object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, TextTable.Get(lang, key), values);
        var parts = new List<string> { F("observer.past.earlier", past.Count) };
        if (record.Stages.Count > 0)
        {
            var s = record.Stages[^1];
            var best = past.BestSince.TryGetValue(s.Stage, out var b) ? F("observer.past.best", b) : F("observer.past.no-best");
            var median = past.CentreMedianSince.TryGetValue(s.Stage, out var m) ? F("observer.past.median", m) : "";
            parts.Add($"{TextTable.Get(lang, "stage." + s.Stage)}: {s.SincePrevious:0} s ({best}{median})");
        }
        var repeated = record.Mistakes.Select(x => x.Rule).Distinct().Where(past.MistakeSessions.ContainsKey)
            .Select(r => F("observer.past.again", TextTable.Get(lang, $"mistake.{r}.name"), past.MistakeSessions[r]));
        parts.AddRange(repeated);
        return string.Join("   ", parts);
    }

    private static readonly Color s_back = new(0.08f, 0.1f, 0.13f, 0.8f);
    private static readonly Color s_axis = new(0.45f, 0.5f, 0.58f);
    private static readonly Color s_stage = new(0.3f, 0.78f, 0.35f);
    private static readonly Color s_mistake = new(0.9f, 0.2f, 0.2f);
    private static readonly Color s_note = new(0.3f, 0.55f, 1f);
    private static readonly Color s_now = new(1f, 0.85f, 0.2f);

    /// <summary>Draws the strip again: stages as green marks along the session's time, mistakes red, notes blue, the present yellow.</summary>
    private void Redraw()
    {
        _dirty = false;
        _nextRedraw = Clock.RealTime + 1;
        var shown = Shown && TimelineShown && Record is not null;
        if (Strip is not null)
        {
            Strip.Enabled = shown;
            Strip.Size = new Vector2(Math.Min(StripWidth, World.Graphics.ScreenWidth - 24), StripHeight);
        }
        if (Caption is not null)
        {
            Caption.Enabled = shown || (Shown && _typing is not null);
            Caption.Text = CaptionText();
        }
        if (!shown || _texture is null || Record is not { } record)
        {
            return;
        }
        var now = record.Outcome == SessionOutcome.InProgress ? TraineeTime : record.EndedAt;
        var span = Math.Max(120, now * 1.1);
        int X(double t) => (int)Math.Clamp(4 + ((StripWidth - 8) * t / span), 0, StripWidth - 1);
        _texture.Fill(s_back);
        Bar(0, StripWidth - 1, StripHeight / 2, StripHeight / 2 + 1, s_axis);
        Bar(X(now), X(now) + 1, 2, StripHeight - 3, s_now);
        foreach (var s in record.Stages)
        {
            Bar(X(s.T) - 2, X(s.T) + 2, 5, StripHeight - 6, s_stage);
        }
        foreach (var n in record.Notes)
        {
            Bar(X(n.T) - 2, X(n.T) + 2, StripHeight - 6, StripHeight - 2, s_note);
        }
        foreach (var m in record.Mistakes)
        {
            Bar(X(m.T) - 3, X(m.T) + 3, 1, 7, s_mistake);
        }
        _texture.Apply();
    }

    private void Bar(int x0, int x1, int y0, int y1, Color color)
    {
        for (var y = Math.Max(0, y0); y <= Math.Min(StripHeight - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(StripWidth - 1, x1); x++)
            {
                _texture!.SetPixel(x, y, color);
            }
        }
    }

    private string CaptionText()
    {
        if (Record is not { } record)
        {
            return "";
        }
        // The trainer reads the caption in the observer's own language, whatever the trainee's.
        var lang = Assessor.Of(World).Language;
        var next = record.NextStage;
        var current = record.Outcome == SessionOutcome.InProgress && next is not null
            ? TextTable.Get(lang, next.NameKey)
            : TextTable.Get(lang, "report.outcome." + record.Outcome) + (record.Verdict is { } v ? $" – {VerdictText.Of(v, lang)}" : "");
        var last = record.Stages.Count > 0 ? $"{TextTable.Get(lang, "stage." + record.Stages[^1].Stage)} {TimeText.Of(record.Stages[^1].T)}" : "";
        var mistakes = record.Mistakes.Count == 0 ? "" : $"   ✗ {record.Mistakes.Count}: {TextTable.Get(lang, $"mistake.{record.Mistakes[^1].Rule}.name")}";
        var line = $"{record.Trainee}   {TimeText.Of(record.Outcome == SessionOutcome.InProgress ? TraineeTime : record.EndedAt)}   ▶ {current}   ✓ {record.Stages.Count}/{Procedure.Stages.Count} {last}{mistakes}";
        if (_assessor?.Past is { Count: > 0 } past)
        {
            line += "\n" + PastLine(record, past, lang);
        }
        var help = "\n" + (_typing is not null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, TextTable.Text(World, "observer.note"), _typing) : TextTable.Text(World, "observer.timeline-help"));
        return line + help;
    }
}
