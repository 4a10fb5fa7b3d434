using FireDrill.Training.Assessment;

namespace FireDrill.Records;

/// <summary>Reads a trainee's earlier sessions and the centre's out of a store, for the observer's comparison.</summary>
public static class History
{
    public static PastSessions For(IReadOnlyList<StoredSession> all, string trainee, Guid except)
    {
        var earlier = all.Where(s => s.SessionId != except).ToList();
        var own = earlier.Where(s => s.Trainee == trainee).ToList();
        var best = own.SelectMany(s => s.Stages).GroupBy(s => s.Stage).ToDictionary(g => g.Key, g => g.Min(s => s.SincePrevious));
        var median = earlier.SelectMany(s => s.Stages).GroupBy(s => s.Stage).ToDictionary(g => g.Key, g => Median([.. g.Select(s => s.SincePrevious)]));
        var mistakes = own.SelectMany(s => s.Mistakes.Select(m => m.Rule).Distinct()).GroupBy(r => r).ToDictionary(g => g.Key, g => g.Count());
        return new PastSessions(own.Count, best, median, mistakes);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
