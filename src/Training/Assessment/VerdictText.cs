using System.Globalization;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>A verdict as people read it: "Passed, 90 of 100 points".</summary>
public static class VerdictText
{
    public static string Of(Verdict verdict, Language language) =>
        $"{TextTable.Get(language, verdict.NameKey)}, {Score(verdict.Score, language)}";

    public static string Score(int score, Language language) =>
        string.Format(CultureInfo.InvariantCulture, TextTable.Get(language, "verdict.score"), score, VerdictRules.FullScore);

    /// <summary>What a rule that applied cost: "fails" or "−10 pts".</summary>
    public static string Effect(VerdictFinding finding, Language language) => finding.Rule.Fails
        ? TextTable.Get(language, "verdict.fails")
        : string.Format(CultureInfo.InvariantCulture, TextTable.Get(language, "verdict.points"), finding.PointsLost);
}
