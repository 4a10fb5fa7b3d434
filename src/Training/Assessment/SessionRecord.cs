using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// One training session as the assessment saw it: who, when, the stages reached and the mistakes
/// made (numbered together, in the order they happened), the trainer's notes and the outcome.
/// The trainee's run fills it as the scene plays; an observer fills its own from what it receives,
/// so both end up with the same stages and mistakes. Main thread only.
/// </summary>
public sealed class SessionRecord
{
    private readonly List<StageRecord> _stages = [];
    private readonly List<MistakeRecord> _mistakes = [];
    private readonly List<TrainerNote> _notes = [];
    private readonly Dictionary<int, DateTimeOffset> _happenedAt = [];

    public SessionRecord(Guid sessionId, string trainee, DateTimeOffset startedAt, Language language, double beganAt = 0)
    {
        SessionId = sessionId;
        Trainee = trainee;
        StartedAt = startedAt;
        Language = language;
        BeganAt = beganAt;
    }

    public Guid SessionId { get; }

    public string Trainee { get; }

    /// <summary>The trainee's machine (its host name unless named otherwise).</summary>
    public string Station { get; init; } = Environment.MachineName;

    /// <summary>The wall-clock time the session began.</summary>
    public DateTimeOffset StartedAt { get; }

    public Language Language { get; }

    /// <summary>The game time at which the training began (the scene's load).</summary>
    public double BeganAt { get; }

    /// <summary>
    /// The wall clock the events are noted against as they happen (the trainee's run's), or null. Game
    /// time is no wall time: a headless run plays many seconds of it in one.
    /// </summary>
    public Func<DateTimeOffset>? WallClock { get; init; }

    /// <summary>The wall-clock time the session ended, when it ended here with a <see cref="WallClock"/>.</summary>
    public DateTimeOffset? EndedWallAt { get; private set; }

    public IReadOnlyList<StageRecord> Stages => _stages;

    public IReadOnlyList<MistakeRecord> Mistakes => _mistakes;

    public IReadOnlyList<TrainerNote> Notes => _notes;

    public SessionOutcome Outcome { get; private set; } = SessionOutcome.InProgress;

    /// <summary>The game time at which the session ended, or of the last thing recorded while it runs.</summary>
    public double EndedAt { get; private set; }

    public double TotalTime => EndedAt - BeganAt;

    /// <summary>How many stages and mistakes have been recorded: the number of the last one.</summary>
    public int EventCount => _stages.Count + _mistakes.Count;

    /// <summary>When the server room's fire first came into view (the call point's clock starts then).</summary>
    public double? ServerRoomFireSeenAt { get; internal set; }

    // Both are asked every frame by the watcher and its rules: plain loops, so asking allocates nothing.
    public ProcedureStage? NextStage
    {
        get
        {
            for (var i = 0; i < Procedure.Stages.Count; i++)
            {
                if (!HasReached(Procedure.Stages[i].Key))
                {
                    return Procedure.Stages[i];
                }
            }
            return null;
        }
    }

    public bool HasReached(string stage)
    {
        foreach (var reached in _stages)
        {
            if (reached.Stage == stage)
            {
                return true;
            }
        }
        return false;
    }

    public StageRecord AddStage(string stage, double t)
    {
        var previous = _stages.Count > 0 ? _stages[^1].T : BeganAt;
        var record = new StageRecord(EventCount + 1, stage, t, t - previous);
        _stages.Add(record);
        Happened(record.Number);
        Touch(t);
        return record;
    }

    public MistakeRecord AddMistake(string rule, double t, string? stage)
    {
        var record = new MistakeRecord(EventCount + 1, rule, t, stage);
        _mistakes.Add(record);
        Happened(record.Number);
        Touch(t);
        return record;
    }

    /// <summary>
    /// Takes a stage or mistake recorded elsewhere (the trainee's run, seen from an observer) in
    /// its place by number; one already held is left as it is, so a repeat changes nothing.
    /// </summary>
    public bool Accept(StageRecord stage) => Accept(_stages, stage);

    public bool Accept(MistakeRecord mistake) => Accept(_mistakes, mistake);

    private bool Accept<T>(List<T> list, T item) where T : IAssessmentEvent
    {
        if (list.Exists(e => e.Number == item.Number))
        {
            return false;
        }
        list.Add(item);
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        Touch(item.T);
        return true;
    }

    /// <summary>The numbers below <paramref name="upTo"/> that this record lacks.</summary>
    public IEnumerable<int> Missing(int upTo)
    {
        var held = _stages.Select(s => s.Number).Concat(_mistakes.Select(m => m.Number)).ToHashSet();
        return Enumerable.Range(1, Math.Max(0, upTo)).Where(n => !held.Contains(n));
    }

    public void AddNote(double t, string text) => _notes.Add(new TrainerNote(t, text));

    /// <summary>Ends the session: finished when the last stage was reached, abandoned otherwise. Only the first call counts.</summary>
    public bool End(double t, bool finished)
    {
        if (Outcome != SessionOutcome.InProgress)
        {
            return false;
        }
        Outcome = finished ? SessionOutcome.Finished : SessionOutcome.Abandoned;
        EndedWallAt = WallClock?.Invoke();
        Touch(t);
        return true;
    }

    /// <summary>When <paramref name="e"/> happened on the wall clock: as noted then, or else reckoned from the start by its game time.</summary>
    public DateTimeOffset HappenedAt(IAssessmentEvent e) =>
        _happenedAt.TryGetValue(e.Number, out var at) ? at : StartedAt.AddSeconds(Math.Max(0, e.T - BeganAt));

    /// <summary>When the session ended on the wall clock: as noted then, or else reckoned from the start by its length.</summary>
    public DateTimeOffset EndedAtWallClock => EndedWallAt ?? StartedAt.AddSeconds(Math.Max(0, TotalTime));

    private void Happened(int number)
    {
        if (WallClock is { } clock)
        {
            _happenedAt[number] = clock();
        }
    }

    private void Touch(double t) => EndedAt = Math.Max(EndedAt, t);
}
