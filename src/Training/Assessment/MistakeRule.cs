namespace FireDrill.Training.Assessment;

/// <summary>
/// A mistake the training can catch: its key (its texts in the tables are
/// <c>mistake.KEY.name</c>, <c>.how</c> and <c>.why</c>) and its condition. Each time the
/// condition turns true, one mistake is recorded; it must turn false again before the next.
/// </summary>
public sealed record MistakeRule(string Key, Func<AssessmentContext, bool> Holds)
{
    public string NameKey => $"mistake.{Key}.name";

    public string HowKey => $"mistake.{Key}.how";

    public string WhyKey => $"mistake.{Key}.why";
}
