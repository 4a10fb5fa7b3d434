using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FireDrill.Training.SessionRecords;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// Writes a session's report into a folder of its own under a reports folder:
/// <c>report.html</c> (one page with everything inline, no fetches), <c>report.csv</c> (a row per
/// stage, mistake or note) and <c>report.json</c> (the same for other tools). The folder is named
/// <c>DATE-TIME-TRAINEE-SHORTID</c> and never reuses an existing one.
/// </summary>
public static class ReportWriter
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes the three files and returns the folder they are in.</summary>
    /// <exception cref="IOException">The folder or a file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static string Write(SessionRecord record, string reportsFolder)
    {
        // The trainee's results are theirs and the user's: folders only the user enters, files only the user reads.
        PrivateFiles.CreateFolder(reportsFolder);
        var folder = NewFolder(reportsFolder, FolderName(record));
        PrivateFiles.WriteAllText(Path.Combine(folder, "report.json"), Json(record), Encoding.UTF8);
        PrivateFiles.WriteAllText(Path.Combine(folder, "report.csv"), Csv(record), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        PrivateFiles.WriteAllText(Path.Combine(folder, "report.html"), Html(record), Encoding.UTF8);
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
            var created = PrivateFiles.CreateFolder(path);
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
            ["outcome"] = record.Outcome.ToString().ToLowerInvariant(),
            ["totalTime"] = Math.Round(record.TotalTime, 3),
            ["stages"] = new JsonArray([.. record.Stages.Select(s => (JsonNode)new JsonObject
            {
                ["number"] = s.Number,
                ["stage"] = s.Stage,
                ["name"] = Text(record, "stage." + s.Stage),
                ["t"] = Math.Round(s.T, 3),
                ["sincePrevious"] = Math.Round(s.SincePrevious, 3),
            })]),
            ["mistakes"] = new JsonArray([.. record.Mistakes.Select(m => (JsonNode)new JsonObject
            {
                ["number"] = m.Number,
                ["rule"] = m.Rule,
                ["name"] = Text(record, $"mistake.{m.Rule}.name"),
                ["t"] = Math.Round(m.T, 3),
                ["stage"] = m.Stage,
                ["explanation"] = Text(record, $"mistake.{m.Rule}.why"),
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
        sb.Append("type,number,key,name,t,since_previous,stage,text\r\n");
        foreach (var s in record.Stages)
        {
            Row(sb, "stage", s.Number.ToString(s_invariant), s.Stage, Text(record, "stage." + s.Stage), Seconds(s.T), Seconds(s.SincePrevious), "", "");
        }
        foreach (var m in record.Mistakes)
        {
            Row(sb, "mistake", m.Number.ToString(s_invariant), m.Rule, Text(record, $"mistake.{m.Rule}.name"), Seconds(m.T), "", m.Stage ?? "",
                Text(record, $"mistake.{m.Rule}.why"));
        }
        foreach (var n in record.Notes)
        {
            Row(sb, "note", "", "", "", Seconds(n.T), "", "", n.Text);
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


    private static string H(string text) => WebUtility.HtmlEncode(text);

    public static string Html(SessionRecord record)
    {
        var lang = record.Language.ToString().ToLowerInvariant();
        var sb = new StringBuilder();
        sb.Append($"<!DOCTYPE html>\n<html lang=\"{lang}\">\n<head>\n<meta charset=\"utf-8\"/>\n");
        sb.Append($"<title>{H(Text(record, "report.title"))} – {H(record.Trainee)}</title>\n");
        sb.Append("<style>\nbody{font-family:'DejaVu Sans',Arial,sans-serif;margin:2em auto;max-width:60em;color:#1d2430;background:#fafbfc}\n");
        sb.Append("h1{margin-bottom:0.2em}table{border-collapse:collapse;width:100%;margin:0.5em 0 1.5em}\n");
        sb.Append("th,td{border-bottom:1px solid #d6dbe3;padding:0.35em 0.6em;text-align:left}th{background:#e9edf3}\n");
        sb.Append("td.num{text-align:right;font-variant-numeric:tabular-nums}.mistake td{color:#a61b1b}\n");
        sb.Append("dl{display:grid;grid-template-columns:max-content auto;gap:0.2em 1em}dt{font-weight:bold}\n</style>\n</head>\n<body>\n");
        sb.Append($"<h1>{H(Text(record, "report.title"))}</h1>\n<dl>\n");
        Fact(sb, Text(record, "report.trainee"), record.Trainee);
        Fact(sb, Text(record, "report.date"), record.StartedAt.ToString("yyyy-MM-dd HH:mm", s_invariant));
        Fact(sb, Text(record, "report.total"), TimeText.Of(record.TotalTime));
        Fact(sb, Text(record, "report.outcome"), Text(record, "report.outcome." + record.Outcome));
        Fact(sb, Text(record, "report.mistakes"), record.Mistakes.Count.ToString(s_invariant));
        Fact(sb, Text(record, "report.session"), record.SessionId.ToString());
        sb.Append("</dl>\n");

        sb.Append($"<h2>{H(Text(record, "report.timeline"))}</h2>\n");
        sb.Append(Timeline(record));

        sb.Append($"<h2>{H(Text(record, "report.stages"))}</h2>\n<table>\n<tr><th>{H(Text(record, "report.stage"))}</th>");
        sb.Append($"<th>{H(Text(record, "report.time"))}</th><th>{H(Text(record, "report.since"))}</th></tr>\n");
        foreach (var stage in Procedure.Stages)
        {
            var reached = record.Stages.FirstOrDefault(s => s.Stage == stage.Key);
            sb.Append($"<tr><td>{H(Text(record, stage.NameKey))}</td>");
            sb.Append(reached is null
                ? $"<td colspan=\"2\">{H(Text(record, "report.notReached"))}</td></tr>\n"
                : $"<td class=\"num\">{TimeText.Of(reached.T)}</td><td class=\"num\">{reached.SincePrevious.ToString("0.0", s_invariant)} s</td></tr>\n");
        }
        sb.Append("</table>\n");

        sb.Append($"<h2>{H(Text(record, "report.mistakes"))}</h2>\n");
        if (record.Mistakes.Count == 0)
        {
            sb.Append($"<p>{H(Text(record, "report.noMistakes"))}</p>\n");
        }
        else
        {
            sb.Append($"<table>\n<tr><th>{H(Text(record, "report.time"))}</th><th>{H(Text(record, "report.mistake"))}</th>");
            sb.Append($"<th>{H(Text(record, "report.atStage"))}</th><th>{H(Text(record, "report.explanation"))}</th></tr>\n");
            foreach (var m in record.Mistakes)
            {
                sb.Append($"<tr class=\"mistake\"><td class=\"num\">{TimeText.Of(m.T)}</td><td>{H(Text(record, $"mistake.{m.Rule}.name"))}</td>");
                sb.Append($"<td>{(m.Stage is null ? "" : H(Text(record, "stage." + m.Stage)))}</td><td>{H(Text(record, $"mistake.{m.Rule}.why"))}</td></tr>\n");
            }
            sb.Append("</table>\n");
        }

        sb.Append($"<h2>{H(Text(record, "report.notes"))}</h2>\n");
        if (record.Notes.Count == 0)
        {
            sb.Append($"<p>{H(Text(record, "report.noNotes"))}</p>\n");
        }
        else
        {
            sb.Append("<ul>\n");
            foreach (var n in record.Notes)
            {
                sb.Append($"<li><b>{TimeText.Of(n.T)}</b> {H(n.Text)}</li>\n");
            }
            sb.Append("</ul>\n");
        }
        sb.Append("</body>\n</html>\n");
        return sb.ToString();
    }

    private static void Fact(StringBuilder sb, string name, string value) => sb.Append($"<dt>{H(name)}</dt><dd>{H(value)}</dd>\n");

    /// <summary>The session as a strip: stages as marks along the time axis, mistakes in red, notes in blue.</summary>
    private static string Timeline(SessionRecord record)
    {
        const double Width = 900, Left = 10, Right = 10, AxisY = 70;
        var span = Math.Max(1, Math.Max(record.TotalTime, record.Stages.Count > 0 ? record.Stages[^1].T : 0));
        double X(double t) => Left + (Width - Left - Right) * Math.Clamp(t, 0, span) / span;
        var sb = new StringBuilder();
        sb.Append(FormattableString.Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} 190\" width=\"100%\" role=\"img\" aria-label=\"{H(Text(record, "report.timeline"))}\">\n"));
        sb.Append(FormattableString.Invariant($"<line x1=\"{Left}\" y1=\"{AxisY}\" x2=\"{Width - Right}\" y2=\"{AxisY}\" stroke=\"#5b6675\" stroke-width=\"2\"/>\n"));
        var i = 0;
        foreach (var s in record.Stages)
        {
            var x = X(s.T);
            var labelY = i % 2 == 0 ? AxisY - 14 : AxisY + 28;
            sb.Append(FormattableString.Invariant($"<circle cx=\"{x:0.0}\" cy=\"{AxisY}\" r=\"5\" fill=\"#2f7d32\"><title>{H(Text(record, "stage." + s.Stage))} {TimeText.Of(s.T)}</title></circle>\n"));
            sb.Append(FormattableString.Invariant($"<text x=\"{x:0.0}\" y=\"{labelY}\" font-size=\"10\" text-anchor=\"middle\" fill=\"#1d2430\">{H(Text(record, "stage." + s.Stage))}</text>\n"));
            i++;
        }
        foreach (var m in record.Mistakes)
        {
            var x = X(m.T);
            sb.Append(FormattableString.Invariant($"<path d=\"M{x - 5:0.0},{AxisY + 45} l5,-10 l5,10 z\" fill=\"#c62828\"><title>{H(Text(record, $"mistake.{m.Rule}.name"))} {TimeText.Of(m.T)}</title></path>\n"));
        }
        foreach (var n in record.Notes)
        {
            var x = X(n.T);
            sb.Append(FormattableString.Invariant($"<rect x=\"{x - 4:0.0}\" y=\"{AxisY + 55}\" width=\"8\" height=\"8\" fill=\"#1565c0\"><title>{H(n.Text)} {TimeText.Of(n.T)}</title></rect>\n"));
        }
        sb.Append(FormattableString.Invariant($"<text x=\"{Left}\" y=\"180\" font-size=\"10\" fill=\"#5b6675\">0:00</text><text x=\"{Width - Right}\" y=\"180\" font-size=\"10\" text-anchor=\"end\" fill=\"#5b6675\">{TimeText.Of(span)}</text>\n"));
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>One line for the console: stages reached, total time, mistakes.</summary>
    public static string Summary(SessionRecord record) =>
        FormattableString.Invariant($"Session {record.Outcome.ToString().ToLowerInvariant()}: {record.Stages.Count} of {Procedure.Stages.Count} stages, total {TimeText.Of(record.TotalTime)}, {record.Mistakes.Count} mistake{(record.Mistakes.Count == 1 ? "" : "s")}");
}
