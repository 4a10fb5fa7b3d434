namespace FireDrill.Training.Assessment;

/// <summary>
/// A stage reached: its number among the session's events, key, game time (of the trainee's action
/// where there is one) and the time since the stage before (s); <see cref="ReactedAt"/> is when
/// the scene showed the stage, where that came later than the action (null where it did not).
/// </summary>
public sealed record StageRecord(int Number, string Stage, double T, double SincePrevious, double? ReactedAt = null) : IAssessmentEvent;
