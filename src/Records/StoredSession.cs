using FireDrill.Training.Assessment;

namespace FireDrill.Records;

/// <summary>A session as the store holds it; <see cref="Passed"/> and <see cref="Score"/> are null for a session stored before verdicts were kept.</summary>
public sealed record StoredSession(
    Guid SessionId,
    string Trainee,
    string Station,
    DateTimeOffset StartedAt,
    string Language,
    SessionOutcome Outcome,
    double TotalTime,
    IReadOnlyList<StageRecord> Stages,
    IReadOnlyList<MistakeRecord> Mistakes,
    IReadOnlyList<TrainerNote> Notes,
    bool? Passed = null,
    int? Score = null);
