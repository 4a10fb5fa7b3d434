namespace FireDrill.Training.Assessment;

/// <summary>
/// How a session was judged by <see cref="VerdictRules"/>: passed or failed, the score (points
/// out of <see cref="VerdictRules.FullScore"/>), and the rules that applied, in the table's order.
/// </summary>
public sealed record Verdict(bool Passed, int Score, IReadOnlyList<VerdictFinding> Findings)
{
    /// <summary>The score as a share of the full score, 0 to 1 (xAPI's <c>score.scaled</c>).</summary>
    public double Scaled => (double)Score / VerdictRules.FullScore;

    /// <summary>The key of the verdict's name in the text tables: <c>verdict.passed</c> or <c>verdict.failed</c>.</summary>
    public string NameKey => Passed ? "verdict.passed" : "verdict.failed";

    /// <summary>The rules that failed the training by themselves.</summary>
    public IEnumerable<VerdictFinding> Failing => Findings.Where(f => f.Rule.Fails);
}
