namespace FireDrill.Training.Assessment;

/// <summary>
/// One line of the verdict's table: what it weighs (<see cref="Subject"/>, and the mistake rule or
/// stage of <see cref="Key"/>), and what it costs: the training failed outright, or
/// <see cref="Points"/> for each time it applies. Its texts are the mistake's own
/// (<c>mistake.KEY.name</c>, <c>.instead</c>) or <c>verdict.KEY.name</c> and <c>.instead</c>.
/// </summary>
public sealed record VerdictRule(string Key, VerdictSubject Subject, bool Fails, int Points = 0)
{
    private string TextKey => Subject == VerdictSubject.Mistake ? $"mistake.{Key}" : $"verdict.{RuleKey}";

    /// <summary>The rule's own key: the mistake rule's, "skipped-STAGE", or "not-finished".</summary>
    public string RuleKey => Subject switch
    {
        VerdictSubject.StageLeftOut => "skipped-" + Key,
        _ => Key,
    };

    public string NameKey => TextKey + ".name";

    /// <summary>The text that says what to do instead.</summary>
    public string InsteadKey => TextKey + ".instead";

    /// <summary>How many times the rule applies to the session: mistakes made, or 1 for a stage left out or a session not finished.</summary>
    public int CountIn(IReadOnlyList<StageRecord> stages, IReadOnlyList<MistakeRecord> mistakes, SessionOutcome outcome)
    {
        switch (Subject)
        {
            case VerdictSubject.Mistake:
                return mistakes.Count(m => m.Rule == Key);
            case VerdictSubject.NotFinished:
                return outcome == SessionOutcome.Finished ? 0 : 1;
            default:
                if (stages.Any(s => s.Stage == Key))
                {
                    return 0;
                }
                // Left out only where the trainee went on past it: a session left before the
                // stage's turn is judged by not having finished.
                var place = Procedure.IndexOf(Key);
                return outcome == SessionOutcome.Finished || stages.Any(s => Procedure.IndexOf(s.Stage) > place) ? 1 : 0;
        }
    }
}
