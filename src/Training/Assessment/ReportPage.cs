using System.Globalization;
using System.Net;
using System.Text;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// The session's debrief as one self-contained page (well-formed XHTML, nothing fetched), in the
/// session's language: who, when, where, the verdict with its score and the time; the timeline;
/// the stages; each mistake with what happened and what to do instead; what decided the verdict;
/// the trainer's notes. It reads on a screen and prints on A4 in one or two pages.
/// </summary>
public static class ReportPage
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    private const string Style = """
        :root{--ink:#1d2430;--muted:#5b6675;--line:#d6dbe3;--pass:#2f7d32;--fail:#b3261e;--note:#1565c0}
        *{box-sizing:border-box}
        body{font-family:'DejaVu Sans',Verdana,Arial,sans-serif;color:var(--ink);background:#fff;margin:0;font-size:14px;line-height:1.35}
        main{max-width:1080px;margin:24px auto;padding:0 24px}
        header{display:flex;justify-content:space-between;gap:24px;align-items:flex-start;border-bottom:2px solid var(--ink);padding-bottom:12px}
        h1{font-size:22px;margin:0 0 8px}
        h2{font-size:16px;margin:20px 0 6px;padding-bottom:2px;border-bottom:1px solid var(--line);break-after:avoid}
        dl{display:grid;grid-template-columns:max-content auto;gap:2px 14px;margin:0}
        dt{color:var(--muted)}dd{margin:0}
        .verdict{text-align:right;min-width:14em}
        .badge{display:inline-block;padding:6px 16px;border-radius:6px;color:#fff;font-weight:bold;font-size:22px}
        .passed{background:var(--pass)}.failed{background:var(--fail)}.none{background:var(--muted)}
        .score{font-size:17px;margin-top:6px}.time{color:var(--muted);margin-top:2px}
        table{border-collapse:collapse;width:100%}
        th,td{text-align:left;vertical-align:top;padding:4px 8px;border-bottom:1px solid var(--line)}
        th{background:#eef1f5;font-size:12px;font-weight:bold;white-space:nowrap}
        tr{break-inside:avoid}
        td.num{text-align:right;white-space:nowrap;font-variant-numeric:tabular-nums;width:1%}
        td.missing{color:var(--muted);font-style:italic}
        .mistake{color:var(--fail);font-weight:bold}.how{color:var(--muted);font-size:12px}
        .fails{color:var(--fail);font-weight:bold;white-space:nowrap}.cost{white-space:nowrap}
        .note{color:var(--note)}.small{color:var(--muted);font-size:12px}
        figure{margin:6px 0 0}
        @page{size:A4;margin:12mm}
        @media print{body{font-size:9pt}main{max-width:none;margin:0;padding:0}h1{font-size:16pt}h2{font-size:11pt;margin:10px 0 4px}
        .badge{font-size:15pt;padding:3px 10px}.score{font-size:11pt}th,td{padding:2px 6px}th{font-size:8pt}.how,.small{font-size:8pt}}
        """;

    public static string Html(SessionRecord record)
    {
        string T(string key) => TextTable.Get(record.Language, key);
        var sb = new StringBuilder();
        sb.Append($"<!DOCTYPE html>\n<html lang=\"{record.Language.ToString().ToLowerInvariant()}\">\n<head>\n<meta charset=\"utf-8\"/>\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"/>\n");
        sb.Append($"<title>{H(T("report.title"))} – {H(record.Trainee)}</title>\n<style>\n{Style}\n</style>\n</head>\n<body>\n<main>\n");

        Header(sb, record, T);

        sb.Append($"<h2>{H(T("report.timeline"))}</h2>\n<figure>\n{ReportTimeline.Svg(record)}</figure>\n");

        sb.Append($"<h2>{H(T("report.stages"))}</h2>\n<table>\n<tr><th>#</th><th>{H(T("report.stage"))}</th><th>{H(T("report.time"))}</th>");
        sb.Append($"<th>{H(T("report.since"))}</th><th>{H(T("report.reacted"))}</th></tr>\n");
        for (var i = 0; i < Procedure.Stages.Count; i++)
        {
            var stage = Procedure.Stages[i];
            var reached = record.Reached(stage.Key);
            sb.Append(string.Create(s_invariant, $"<tr><td class=\"num\">{i + 1}</td><td>{H(T(stage.NameKey))}</td>"));
            sb.Append(reached is null
                ? $"<td colspan=\"3\" class=\"missing\">{H(T("report.notReached"))}</td></tr>\n"
                : string.Create(s_invariant, $"<td class=\"num\">{TimeText.Of(reached.T)}</td><td class=\"num\">{reached.SincePrevious:0.0} s</td><td class=\"num\">{(reached.ReactedAt is { } r ? $"+{r - reached.T:0.0} s" : H(T("report.none")))}</td></tr>\n"));
        }
        sb.Append("</table>\n");

        sb.Append($"<h2>{H(T("report.mistakes"))}</h2>\n");
        if (record.Mistakes.Count == 0)
        {
            sb.Append($"<p>{H(T("report.noMistakes"))}</p>\n");
        }
        else
        {
            sb.Append($"<table>\n<tr><th>{H(T("report.time"))}</th><th>{H(T("report.what"))}</th><th>{H(T("report.atStage"))}</th>");
            sb.Append($"<th>{H(T("report.effect"))}</th><th>{H(T("report.instead"))}</th></tr>\n");
            foreach (var m in record.Mistakes)
            {
                var rule = VerdictRules.Find(m.Rule);
                sb.Append($"<tr><td class=\"num\">{TimeText.Of(m.T)}</td><td><div class=\"mistake\">{H(T($"mistake.{m.Rule}.name"))}</div>");
                sb.Append($"<div class=\"how\">{H(T($"mistake.{m.Rule}.how"))}</div></td>");
                sb.Append($"<td>{(m.Stage is null ? H(T("report.none")) : H(T("stage." + m.Stage)))}</td>");
                sb.Append($"<td>{(rule is null ? "" : Effect(new VerdictFinding(rule, 1), record.Language))}</td><td>{H(T($"mistake.{m.Rule}.instead"))}</td></tr>\n");
            }
            sb.Append("</table>\n");
        }

        if (record.Verdict is { } verdict)
        {
            sb.Append($"<h2>{H(T("report.findings"))}</h2>\n");
            if (verdict.Findings.Count == 0)
            {
                sb.Append($"<p>{H(T("report.noFindings"))}</p>\n");
            }
            else
            {
                sb.Append($"<table>\n<tr><th>{H(T("report.rule"))}</th><th>{H(T("report.effect"))}</th><th>{H(T("report.instead"))}</th></tr>\n");
                foreach (var f in verdict.Findings)
                {
                    var times = f.Count > 1 ? string.Create(s_invariant, $" ×{f.Count}") : "";
                    sb.Append($"<tr><td>{H(T(f.Rule.NameKey))}{times}</td><td>{Effect(f, record.Language)}</td><td>{H(T(f.Rule.InsteadKey))}</td></tr>\n");
                }
                sb.Append("</table>\n");
            }
            sb.Append($"<p class=\"small\">{H(string.Format(s_invariant, T("report.passMark"), VerdictRules.PassMark, VerdictRules.FullScore))}</p>\n");
        }

        sb.Append($"<h2>{H(T("report.notes"))}</h2>\n");
        if (record.Notes.Count == 0)
        {
            sb.Append($"<p>{H(T("report.noNotes"))}</p>\n");
        }
        else
        {
            sb.Append($"<table>\n<tr><th>{H(T("report.time"))}</th><th>{H(T("report.note"))}</th></tr>\n");
            foreach (var n in record.Notes)
            {
                sb.Append($"<tr><td class=\"num\">{TimeText.Of(n.T)}</td><td class=\"note\">{H(n.Text)}</td></tr>\n");
            }
            sb.Append("</table>\n");
        }
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    private static void Header(StringBuilder sb, SessionRecord record, Func<string, string> t)
    {
        sb.Append($"<header>\n<div>\n<h1>{H(t("report.title"))}</h1>\n<dl>\n");
        Fact(sb, t("report.trainee"), record.Trainee);
        Fact(sb, t("report.date"), record.StartedAt.ToString("yyyy-MM-dd HH:mm", s_invariant));
        Fact(sb, t("report.station"), record.Station);
        Fact(sb, t("report.outcome"), t("report.outcome." + record.Outcome));
        Fact(sb, t("report.mistakes"), record.Mistakes.Count.ToString(s_invariant));
        sb.Append($"<dt>{H(t("report.session"))}</dt><dd class=\"small\">{record.SessionId}</dd>\n");
        sb.Append("</dl>\n</div>\n<div class=\"verdict\">\n");
        if (record.Verdict is { } verdict)
        {
            sb.Append($"<div class=\"badge {(verdict.Passed ? "passed" : "failed")}\">{H(t(verdict.NameKey))}</div>\n");
            sb.Append($"<div class=\"score\">{H(VerdictText.Score(verdict.Score, record.Language))}</div>\n");
        }
        else
        {
            sb.Append($"<div class=\"badge none\">{H(t("verdict.none"))}</div>\n");
        }
        sb.Append($"<div class=\"time\">{H(t("report.total"))}: {TimeText.Of(record.TotalTime)}</div>\n</div>\n</header>\n");
    }

    private static string Effect(VerdictFinding finding, Language language) =>
        $"<span class=\"{(finding.Rule.Fails ? "fails" : "cost")}\">{H(VerdictText.Effect(finding, language))}</span>";

    private static void Fact(StringBuilder sb, string name, string value) => sb.Append($"<dt>{H(name)}</dt><dd>{H(value)}</dd>\n");

    private static string H(string text) => WebUtility.HtmlEncode(text);
}
