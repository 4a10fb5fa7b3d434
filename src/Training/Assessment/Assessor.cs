using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// The assessment of one world: who the trainee is, the session under way and what happens to it.
/// The training scene's <see cref="AssessmentWatcher"/> begins a session at each load and records
/// into it; the application listens (to write the report, tell observers, print the summary).
/// One per world; main thread only.
/// </summary>
public sealed class Assessor
{
    public string Trainee { get; set; } = Environment.UserName;

    public Language Language { get; set; } = Language.Cs;

    /// <summary>The trainee's machine as reports and records name it.</summary>
    public string Station { get; set; } = Environment.MachineName;

    /// <summary>Makes each session's id; tests set a fixed one.</summary>
    public Func<Guid> NewSessionId { get; set; } = Guid.NewGuid;

    public Func<DateTimeOffset> WallClock { get; set; } = () => DateTimeOffset.Now;

    /// <summary>What earlier sessions of the trainee being watched say; set by whoever reads the records.</summary>
    public PastSessions Past { get; set; } = PastSessions.None;

    /// <summary>The session under way or the last one, null before the training first loads.</summary>
    public SessionRecord? Current { get; private set; }

    public event Action<SessionRecord>? SessionStarted;

    public event Action<SessionRecord, StageRecord>? StageReached;

    public event Action<SessionRecord, MistakeRecord>? MistakeMade;

    public event Action<SessionRecord>? SessionEnded;

    public static Assessor Of(World world) => world.Service(_ => new Assessor());

    internal SessionRecord Begin()
    {
        Current = new SessionRecord(NewSessionId(), Trainee, WallClock(), Language) { Station = Station };
        SessionStarted?.Invoke(Current);
        return Current;
    }

    /// <summary>Makes a session recorded elsewhere (the trainee's, seen from an observer) the current one.</summary>
    public void Follow(SessionRecord record)
    {
        Current = record;
        SessionStarted?.Invoke(record);
    }

    internal void Reached(SessionRecord record, StageRecord stage) => StageReached?.Invoke(record, stage);

    internal void Made(SessionRecord record, MistakeRecord mistake) => MistakeMade?.Invoke(record, mistake);

    /// <summary>Ends the current session (finished or abandoned) once, judged by the verdict's rules unless <paramref name="verdict"/> is given; later calls change nothing.</summary>
    public void End(double t, bool finished, Verdict? verdict = null)
    {
        if (Current is { } record && record.End(t, finished, verdict))
        {
            SessionEnded?.Invoke(record);
        }
    }
}
