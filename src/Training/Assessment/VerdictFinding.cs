namespace FireDrill.Training.Assessment;

/// <summary>A verdict rule that applied to a session, and how many times.</summary>
public sealed record VerdictFinding(VerdictRule Rule, int Count)
{
    public int PointsLost => Rule.Points * Count;
}
