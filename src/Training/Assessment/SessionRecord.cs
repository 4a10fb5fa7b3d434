using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// One training session as the assessment saw it: who, when, the stages reached and the mistakes
/// made (numbered together, in the order they happened), the trainer's notes, the outcome and the verdict.
/// The trainee's run fills it as the scene plays; an observer fills its own from what it receives,
/// so both end up with the same stages and mistakes. Main thread only.
/// </summary>
public sealed class SessionRecord
{
    private readonly List<StageRecord> _stages = [];
    private readonly List<MistakeRecord> _mistakes = [];
    private readonly List<TrainerNote> _notes = [];
    private readonly Dictionary<string, List<double>> _actions = [];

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

    /// <summary>
    /// The furthest stage of the procedure reached (by its place in <see cref="Procedure.Stages"/>),
    /// or null before the first: the stage in progress. A trainee may leave a stage out (the
    /// panel never looked at, door 2's button never pressed); the stages after the furthest one
    /// are the ones still to come.
    /// </summary>
    public StageRecord? CurrentStage
    {
        get
        {
            // Asked every frame by the watcher and its rules: plain loops, so asking allocates nothing.
            StageRecord? furthest = null;
            var place = -1;
            foreach (var reached in _stages)
            {
                var at = Procedure.IndexOf(reached.Stage);
                if (at > place)
                {
                    (furthest, place) = (reached, at);
                }
            }
            return furthest;
        }
    }

    /// <summary>The stage the trainee works towards: the one after the furthest reached, or null once the last is.</summary>
    public ProcedureStage? NextStage
    {
        get
        {
            var next = CurrentStage is { } current ? Procedure.IndexOf(current.Stage) + 1 : 0;
            return next < Procedure.Stages.Count ? Procedure.Stages[next] : null;
        }
    }

    public bool HasReached(string stage) => Reached(stage) is not null;

    public StageRecord? Reached(string stage)
    {
        foreach (var reached in _stages)
        {
            if (reached.Stage == stage)
            {
                return reached;
            }
        }
        return null;
    }

    /// <summary>
    /// Notes that the trainee acted towards <paramref name="stage"/> at game time <paramref name="t"/>
    /// (a touch, an entry into a volume, a look): the stage is stamped with its action when the
    /// scene then shows the stage reached.
    /// </summary>
    public void NoteAction(string stage, double t)
    {
        if (!_actions.TryGetValue(stage, out var times))
        {
            _actions[stage] = times = [];
        }
        times.Add(t);
    }

    /// <summary>The first action noted towards <paramref name="stage"/> from <paramref name="from"/> to <paramref name="to"/> (both included), or null.</summary>
    public double? ActionBetween(string stage, double from, double to)
    {
        if (_actions.TryGetValue(stage, out var times))
        {
            foreach (var t in times)
            {
                if (t >= from && t <= to)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Records a stage reached at <paramref name="t"/>, the time of the trainee's action where there
    /// is one; <paramref name="reactedAt"/> is when the scene showed it, where that is later.
    /// </summary>
    public StageRecord AddStage(string stage, double t, double? reactedAt = null)
    {
        // The stage before is the latest one reached by t: an action stamps its stage earlier
        // than the frame that records it.
        var previous = BeganAt;
        foreach (var s in _stages)
        {
            if (s.T <= t)
            {
                previous = Math.Max(previous, s.T);
            }
        }
        var record = new StageRecord(EventCount + 1, stage, t, t - previous, reactedAt > t ? reactedAt : null);
        _stages.Add(record);
        Touch(reactedAt is { } r ? Math.Max(t, r) : t);
        return record;
    }

    public MistakeRecord AddMistake(string rule, double t, string? stage)
    {
        var record = new MistakeRecord(EventCount + 1, rule, t, stage);
        _mistakes.Add(record);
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

    /// <summary>How the session was judged when it ended (<see cref="VerdictRules"/>); null while it runs.</summary>
    public Verdict? Verdict { get; private set; }

    /// <summary>
    /// Ends the session: finished when the last stage was reached, abandoned otherwise, and judged
    /// by the verdict's rules unless <paramref name="verdict"/> is given (an observer takes the
    /// trainee's own). Only the first call counts.
    /// </summary>
    public bool End(double t, bool finished, Verdict? verdict = null)
    {
        if (Outcome != SessionOutcome.InProgress)
        {
            return false;
        }
        Outcome = finished ? SessionOutcome.Finished : SessionOutcome.Abandoned;
        Touch(t);
        Verdict = verdict ?? VerdictRules.Judge(this);
        return true;
    }

    private void Touch(double t) => EndedAt = Math.Max(EndedAt, t);
}
