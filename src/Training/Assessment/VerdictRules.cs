namespace FireDrill.Training.Assessment;

/// <summary>
/// The verdict's table, beside the mistake rules: which mistakes (and which stages left out) fail
/// the training by themselves, and which only cost points. A session starts with
/// <see cref="FullScore"/> points and loses each rule's points for every time it applies; it passes
/// when it finished, no failing rule applies and at least <see cref="PassMark"/> points are left.
/// Every mistake rule has its line here. Other code (reports, the store, xAPI, the observer, the
/// finish panel) reads the verdict through <see cref="Judge(SessionRecord)"/> and this table.
/// </summary>
public static class VerdictRules
{
    public const int FullScore = 100;

    /// <summary>The least score that passes.</summary>
    public const int PassMark = 70;

    public static readonly IReadOnlyList<VerdictRule> All =
    [
        new("not-finished", VerdictSubject.NotFinished, Fails: true),
        // A real fire left unreported, and a trainee in reach of live equipment on fire.
        new("false-alarm-at-real-fire", VerdictSubject.Mistake, Fails: true),
        new("extinguisher-at-electrical-fire", VerdictSubject.Mistake, Fails: true),
        new("call-point", VerdictSubject.StageLeftOut, Fails: true),
        new("brigade-called", VerdictSubject.StageLeftOut, Fails: true),
        new("call-point-late", VerdictSubject.Mistake, Fails: false, Points: 20),
        new("door1-checked", VerdictSubject.StageLeftOut, Fails: false, Points: 20),
        new("real-fire-at-false-alarm", VerdictSubject.Mistake, Fails: false, Points: 10),
        new("hesitation", VerdictSubject.Mistake, Fails: false, Points: 10),
        new("door2-closed", VerdictSubject.StageLeftOut, Fails: false, Points: 10),
    ];

    public static VerdictRule? Find(string ruleKey) => All.FirstOrDefault(r => r.RuleKey == ruleKey);

    public static Verdict Judge(SessionRecord record) => Judge(record.Stages, record.Mistakes, record.Outcome);

    public static Verdict Judge(IReadOnlyList<StageRecord> stages, IReadOnlyList<MistakeRecord> mistakes, SessionOutcome outcome)
    {
        var findings = new List<VerdictFinding>();
        foreach (var rule in All)
        {
            if (rule.CountIn(stages, mistakes, outcome) is var count and > 0)
            {
                findings.Add(new VerdictFinding(rule, count));
            }
        }
        var score = Math.Max(0, FullScore - findings.Sum(f => f.PointsLost));
        return new Verdict(!findings.Any(f => f.Rule.Fails) && score >= PassMark, score, findings);
    }
}
