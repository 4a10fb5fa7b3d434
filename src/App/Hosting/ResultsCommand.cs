using System.Globalization;
using System.Text;
using FireDrill.Records;
using FireDrill.Training.Assessment;

namespace FireDrill.App.Hosting;

/// <summary>
/// <c>fire-drill results</c>: the recorded sessions as a table, filtered by trainee and days,
/// exported to CSV for a spreadsheet and drawn as a page of plots (<see cref="ResultsPage"/>).
/// </summary>
public static class ResultsCommand
{
    public static int Run(AppOptions options, TextWriter output, TextWriter error)
    {
        using var store = RecordsHosting.StoreFor(RecordSettings.Load(options));
        IReadOnlyList<StoredSession> sessions;
        var filter = new SessionFilter(options.Trainee, options.ResultsFrom, options.ResultsTo);
        try
        {
            store.Open();
            sessions = store.Sessions(filter);
        }
        catch (StoreException ex)
        {
            error.WriteLine($"fire-drill: {ex.Message}");
            return 1;
        }

        output.WriteLine($"{sessions.Count} session{(sessions.Count == 1 ? "" : "s")} in {store.Description}");
        if (sessions.Count > 0)
        {
            output.WriteLine($"{"started",-16}  {"trainee",-24}  {"station",-16}  {"outcome",-9}  {"verdict",-10}  {"score",5}  {"total",7}  {"stages",6}  mistakes");
        }
        foreach (var s in sessions)
        {
            output.WriteLine($"{s.StartedAt.ToLocalTime():yyyy-MM-dd HH:mm}  {Cut(s.Trainee, 24),-24}  {Cut(s.Station, 16),-16}  {s.Outcome.ToString().ToLowerInvariant(),-9}  {VerdictOf(s),-10}  {s.Score?.ToString(CultureInfo.InvariantCulture) ?? "",5}  {TimeText.Of(s.TotalTime),7}  {s.Stages.Count,3}/{Procedure.Stages.Count,-2}  {s.Mistakes.Count}");
        }
        // The spreadsheet's file keeps its byte-order mark; the page, like every HTML and JSON file, none.
        return Write(options.ResultsCsv, () => Csv(sessions), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), output, error)
            && Write(options.ResultsHtml, () => ResultsPage.Html(sessions, options.Language, filter), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), output, error)
            ? 0
            : 1;
    }

    private static bool Write(string? path, Func<string> content, Encoding encoding, TextWriter output, TextWriter error)
    {
        if (path is null)
        {
            return true;
        }
        try
        {
            File.WriteAllText(path, content(), encoding);
            output.WriteLine($"written to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"fire-drill: cannot write '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>"passed", "failed", or "no verdict" for a session stored before verdicts were kept.</summary>
    private static string VerdictOf(StoredSession s) => s.Passed switch { true => "passed", false => "failed", null => "no verdict" };

    /// <summary>One row per session: its facts, then the seconds at which each stage was reached (empty where it was not).</summary>
    public static string Csv(IReadOnlyList<StoredSession> sessions)
    {
        var sb = new StringBuilder("session_id,started_at,trainee,station,language,outcome,verdict,score,total_time,mistakes,mistake_rules");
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
                s.Outcome.ToString().ToLowerInvariant(), s.Passed switch { true => "passed", false => "failed", null => "" },
                s.Score?.ToString(CultureInfo.InvariantCulture) ?? "", s.TotalTime.ToString("0.000", CultureInfo.InvariantCulture),
                s.Mistakes.Count.ToString(CultureInfo.InvariantCulture), string.Join(' ', s.Mistakes.Select(m => m.Rule)),
            };
            cells.AddRange(Procedure.Stages.Select(p => s.Stages.FirstOrDefault(x => x.Stage == p.Key)?.T.ToString("0.000", CultureInfo.InvariantCulture) ?? ""));
            sb.Append(string.Join(',', cells.Select(ReportWriter.CsvCell))).Append("\r\n");
        }
        return sb.ToString();
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";
}
