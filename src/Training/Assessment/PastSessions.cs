namespace FireDrill.Training.Assessment;

/// <summary>
/// What earlier sessions say about the one being watched: for each stage, the trainee's best time
/// from the stage before and the centre's median over everyone's sessions, and the trainee's
/// mistakes by rule (how many earlier sessions had each).
/// </summary>
public sealed record PastSessions(
    int Count,
    IReadOnlyDictionary<string, double> BestSince,
    IReadOnlyDictionary<string, double> CentreMedianSince,
    IReadOnlyDictionary<string, int> MistakeSessions)
{
    public static readonly PastSessions None = new(0, new Dictionary<string, double>(), new Dictionary<string, double>(), new Dictionary<string, int>());
}
