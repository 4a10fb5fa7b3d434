using System.Globalization;
using System.Text;
using FireDrill.Records;
using FireDrill.Training.Assessment;

namespace FireDrill.App.Hosting;

/// <summary><c>fire-drill results</c>: the recorded sessions as a table, filtered by trainee and days, and exported to CSV for a spreadsheet.</summary>
public static class ResultsCommand
{
    public static int Run(AppOptions options, TextWriter output, TextWriter error)
    {
        using var store = RecordsHosting.StoreFor(RecordSettings.Load(options));
        IReadOnlyList<StoredSession> sessions;
        try
        {
            store.Open();
            sessions = store.Sessions(new SessionFilter(options.Trainee, options.ResultsFrom, options.ResultsTo));
        }
        catch (StoreException ex)
        {
            error.WriteLine($"fire-drill: {ex.Message}");
            return 1;
        }

        output.WriteLine($"{sessions.Count} session{(sessions.Count == 1 ? "" : "s")} in {store.Description}");
        if (sessions.Count > 0)
        {
            output.WriteLine($"{"started",-16}  {"trainee",-24}  {"station",-16}  {"outcome",-9}  {"total",7}  {"stages",6}  mistakes");
        }
        foreach (var s in sessions)
        {
            output.WriteLine($"{s.StartedAt.ToLocalTime():yyyy-MM-dd HH:mm}  {Cut(s.Trainee, 24),-24}  {Cut(s.Station, 16),-16}  {s.Outcome.ToString().ToLowerInvariant(),-9}  {TimeText.Of(s.TotalTime),7}  {s.Stages.Count,3}/{Procedure.Stages.Count,-2}  {s.Mistakes.Count}");
        }
        if (options.ResultsCsv is { } csv)
        {
            try
            {
                File.WriteAllText(csv, Csv(sessions), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
                output.WriteLine($"written to {csv}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"fire-drill: cannot write '{csv}': {ex.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>One row per session: its facts, then the seconds at which each stage was reached (empty where it was not).</summary>
    public static string Csv(IReadOnlyList<StoredSession> sessions)
    {
        var sb = new StringBuilder("session_id,started_at,trainee,station,language,outcome,total_time,mistakes,mistake_rules");
        foreach (var stage in Procedure.Stages)
        {
            sb.Append(',').Append(stage.Key);
        }
        sb.Append("\r\n");
        foreach (var s in sessions)
        {
            var cells = new List<string>
            {
                s.SessionId.ToString(), s.StartedAt.ToString("o", CultureInfo.InvariantCulture), s.Trainee, s.Station, s.Language,
                s.Outcome.ToString().ToLowerInvariant(), s.TotalTime.ToString("0.000", CultureInfo.InvariantCulture),
                s.Mistakes.Count.ToString(CultureInfo.InvariantCulture), string.Join(' ', s.Mistakes.Select(m => m.Rule)),
            };
            cells.AddRange(Procedure.Stages.Select(p => s.Stages.FirstOrDefault(x => x.Stage == p.Key)?.T.ToString("0.000", CultureInfo.InvariantCulture) ?? ""));
            sb.Append(string.Join(',', cells.Select(ReportWriter.CsvCell))).Append("\r\n");
        }
        return sb.ToString();
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";
}
