namespace FireDrill.Training.Assessment;

/// <summary>
/// Every mistake rule, in one place. The texts that name a rule, say how it is detected and
/// explain it to the trainee live in the text tables (<c>mistake.KEY.*</c>), so a trainer can read
/// the rules in either language; a new rule is one line here, its texts there, and its weight in
/// <see cref="VerdictRules"/>. Rules judge the trainee's actions by their own time, not by the
/// moment the scene answers them.
/// </summary>
public static class MistakeRules
{
    /// <summary>How long after seeing the server room's fire the call point may wait, in seconds.</summary>
    public const double CallPointWithin = 60;

    /// <summary>How far from its holder the extinguisher counts as taken to the fire, in metres.</summary>
    public const float ExtinguisherReach = 1.0f;

    public static readonly IReadOnlyList<MistakeRule> All =
    [
        new("real-fire-at-false-alarm", c => c.State.WrongAnswerFirstAlarm),
        new("false-alarm-at-real-fire", c => c.State.WrongAnswerSecondAlarm),
        new("call-point-late", c => c.Record.ServerRoomFireSeenAt is { } seen && (c.DoneAt("call-point") ?? c.Now) - seen > CallPointWithin),
        new("extinguisher-at-electrical-fire", c => c.State.ServerRoomFireShown && c.State.ExtinguisherFromHolder > ExtinguisherReach),
        new("hesitation", c => c.NextStage?.HesitationLimit is { } limit && c.Record.Stages.Count > 0 && c.NextStageTaken > limit),
    ];

    public static MistakeRule? Find(string key) => All.FirstOrDefault(r => r.Key == key);
}
