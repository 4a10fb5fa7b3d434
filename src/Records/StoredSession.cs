using FireDrill.Training.Assessment;

namespace FireDrill.Records;

/// <summary>A session as the store holds it.</summary>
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
    IReadOnlyList<TrainerNote> Notes);
