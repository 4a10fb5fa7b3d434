using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// Writes a session's report into a folder of its own under a reports folder:
/// <c>report.html</c> (the debrief, <see cref="ReportPage"/>), <c>report.csv</c> (a row per
/// stage, mistake or note, and the verdict's) and <c>report.json</c> (the same for other tools). The folder is named
/// <c>DATE-TIME-TRAINEE-SHORTID</c> and never reuses an existing one.
/// </summary>
public static class ReportWriter
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>JSON and HTML go without a byte-order mark (RFC 8259 forbids one, and JSON readers refuse it); the CSV keeps one, by which spreadsheets know UTF-8.</summary>
    private static readonly UTF8Encoding s_noMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the three files and returns the folder they are in.</summary>
    /// <exception cref="IOException">The folder or a file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static string Write(SessionRecord record, string reportsFolder)
    {
        Directory.CreateDirectory(reportsFolder);
        var folder = NewFolder(reportsFolder, FolderName(record));
        File.WriteAllText(Path.Combine(folder, "report.json"), Json(record), s_noMark);
        File.WriteAllText(Path.Combine(folder, "report.csv"), Csv(record), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        File.WriteAllText(Path.Combine(folder, "report.html"), Html(record), s_noMark);
        return folder;
    }

    /// <summary>The folder's name: the session's local date and time, the trainee reduced to safe characters, the first 8 digits of its id.</summary>
    public static string FolderName(SessionRecord record) =>
        $"{record.StartedAt:yyyyMMdd-HHmmss}-{SafeName(record.Trainee)}-{record.SessionId.ToString("N")[..8]}";

    /// <summary>Letters and digits (any script) kept, every run of anything else one dash, at most 40 characters; never empty.</summary>
    public static string SafeName(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.Normalize(NormalizationForm.FormC))
        {
            if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
            }
            else if (sb.Length > 0 && sb[^1] != '-')
            {
                sb.Append('-');
            }
            if (sb.Length >= 40)
            {
                break;
            }
        }
        var name = sb.ToString().Trim('-');
        return name.Length > 0 ? name : "trainee";
    }

    private static string NewFolder(string parent, string name)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(parent, n == 1 ? name : $"{name}-{n}");
            if (Directory.Exists(path) || File.Exists(path))
            {
                continue;
            }
            var created = Directory.CreateDirectory(path);
            // Another writer may have made the same folder between the check and now: only an
            // empty folder is ours.
            if (!created.EnumerateFileSystemInfos().Any())
            {
                return path;
            }
        }
    }

    private static string Text(SessionRecord record, string key) => TextTable.Get(record.Language, key);

    public static string Json(SessionRecord record)
    {
        var json = new JsonObject
        {
            ["sessionId"] = record.SessionId.ToString(),
            ["trainee"] = record.Trainee,
            ["startedAt"] = record.StartedAt.ToString("o", s_invariant),
            ["language"] = record.Language.ToString().ToLowerInvariant(),
            ["station"] = record.Station,
            ["outcome"] = record.Outcome.ToString().ToLowerInvariant(),
            ["totalTime"] = Math.Round(record.TotalTime, 3),
            ["verdict"] = record.Verdict is { } verdict ? new JsonObject
            {
                ["passed"] = verdict.Passed,
                ["name"] = Text(record, verdict.NameKey),
                ["score"] = verdict.Score,
                ["fullScore"] = VerdictRules.FullScore,
                ["passMark"] = VerdictRules.PassMark,
                ["findings"] = new JsonArray([.. verdict.Findings.Select(f => (JsonNode)new JsonObject
                {
                    ["rule"] = f.Rule.RuleKey,
                    ["name"] = Text(record, f.Rule.NameKey),
                    ["count"] = f.Count,
                    ["fails"] = f.Rule.Fails,
                    ["pointsLost"] = f.PointsLost,
                    ["instead"] = Text(record, f.Rule.InsteadKey),
                })]),
            } : null,
            ["stages"] = new JsonArray([.. record.Stages.Select(s => (JsonNode)new JsonObject
            {
                ["number"] = s.Number,
                ["stage"] = s.Stage,
                ["name"] = Text(record, "stage." + s.Stage),
                ["t"] = Math.Round(s.T, 3),
                ["sincePrevious"] = Math.Round(s.SincePrevious, 3),
                ["reactedAt"] = s.ReactedAt is { } r ? Math.Round(r, 3) : null,
            })]),
            ["mistakes"] = new JsonArray([.. record.Mistakes.Select(m => (JsonNode)new JsonObject
            {
                ["number"] = m.Number,
                ["rule"] = m.Rule,
                ["name"] = Text(record, $"mistake.{m.Rule}.name"),
                ["t"] = Math.Round(m.T, 3),
                ["stage"] = m.Stage,
                ["explanation"] = Text(record, $"mistake.{m.Rule}.why"),
                ["instead"] = Text(record, $"mistake.{m.Rule}.instead"),
            })]),
            ["notes"] = new JsonArray([.. record.Notes.Select(n => (JsonNode)new JsonObject
            {
                ["t"] = Math.Round(n.T, 3),
                ["text"] = n.Text,
            })]),
        };
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static string Csv(SessionRecord record)
    {
        var sb = new StringBuilder();
        sb.Append("type,number,key,name,t,since_previous,stage,text,reacted_at\r\n");
        foreach (var s in record.Stages)
        {
            Row(sb, "stage", s.Number.ToString(s_invariant), s.Stage, Text(record, "stage." + s.Stage), Seconds(s.T), Seconds(s.SincePrevious), "", "",
                s.ReactedAt is { } r ? Seconds(r) : "");
        }
        foreach (var m in record.Mistakes)
        {
            Row(sb, "mistake", m.Number.ToString(s_invariant), m.Rule, Text(record, $"mistake.{m.Rule}.name"), Seconds(m.T), "", m.Stage ?? "",
                Text(record, $"mistake.{m.Rule}.why"), "");
        }
        foreach (var n in record.Notes)
        {
            Row(sb, "note", "", "", "", Seconds(n.T), "", "", n.Text, "");
        }
        if (record.Verdict is { } v)
        {
            // The verdict's row: passed or failed, at the session's total time, its score as text.
            Row(sb, "verdict", "", v.Passed ? "passed" : "failed", Text(record, v.NameKey), Seconds(record.TotalTime), "", "",
                VerdictText.Score(v.Score, record.Language), "");
        }
        return sb.ToString();
    }

    /// <summary>One CSV cell: quoted where it must be, and a text that a spreadsheet would take for a formula kept as text.</summary>
    public static string CsvCell(string text)
    {
        if (text.Length > 0 && "=+-@".Contains(text[0]) && !double.TryParse(text, NumberStyles.Float, s_invariant, out _))
        {
            text = "'" + text;
        }
        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }

    private static string Seconds(double t) => t.ToString("0.000", s_invariant);

    private static void Row(StringBuilder sb, params string[] fields)
    {
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(CsvCell(fields[i]));
        }
        sb.Append("\r\n");
    }


    /// <summary>The debrief page (see <see cref="ReportPage"/>).</summary>
    public static string Html(SessionRecord record) => ReportPage.Html(record);

    /// <summary>One line for the console: the verdict, stages reached, total time, mistakes.</summary>
    public static string Summary(SessionRecord record) =>
        FormattableString.Invariant($"Session {record.Outcome.ToString().ToLowerInvariant()}{(record.Verdict is { } v ? $", {(v.Passed ? "passed" : "failed")} with {v.Score} of {VerdictRules.FullScore} points" : "")}: {record.Stages.Count} of {Procedure.Stages.Count} stages, total {TimeText.Of(record.TotalTime)}, {record.Mistakes.Count} mistake{(record.Mistakes.Count == 1 ? "" : "s")}");
}
