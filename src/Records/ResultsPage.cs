using System.Globalization;
using System.Net;
using System.Text;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Records;

/// <summary>
/// The centre's sessions as one self-contained page of plots (inline SVG, well-formed XHTML,
/// nothing fetched), in one language: each trainee's sessions in order with their total times
/// and verdicts, the mistakes by kind across the centre, and how long each stage takes (median,
/// middle half and range over the sessions that reached it). A session stored before verdicts
/// were kept shows as "no verdict".
/// </summary>
public static class ResultsPage
{
    public const double Width = 1000;
    private const double Left = 190;
    private const double Right = 20;
    private const double FontSize = 13;

    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    private const string Style = """
        :root{--ink:#1d2430;--muted:#5b6675;--line:#d6dbe3;--pass:#2f7d32;--fail:#b3261e;--none:#8a94a3}
        *{box-sizing:border-box}
        body{font-family:'DejaVu Sans',Verdana,Arial,sans-serif;color:var(--ink);background:#fff;margin:0;font-size:14px;line-height:1.35}
        main{max-width:1080px;margin:24px auto;padding:0 24px}
        h1{font-size:22px;margin:0 0 4px}
        h2{font-size:17px;margin:26px 0 4px;padding-bottom:2px;border-bottom:1px solid var(--line);break-after:avoid}
        p{margin:4px 0}.muted{color:var(--muted)}
        .legend span{display:inline-block;margin-right:18px;white-space:nowrap}
        .dot{display:inline-block;width:11px;height:11px;border-radius:50%;margin-right:5px;vertical-align:-1px}
        .passed{background:var(--pass)}.failed{background:var(--fail)}.none{background:#fff;border:2px solid var(--none)}
        .square{display:inline-block;width:11px;height:11px;margin-right:5px;vertical-align:-1px;border:2px solid var(--ink)}
        figure{margin:8px 0;break-inside:avoid}
        @page{size:A4;margin:12mm}
        @media print{body{font-size:9pt}main{max-width:none;margin:0;padding:0}}
        """;

    public static string Html(IReadOnlyList<StoredSession> sessions, Language language, SessionFilter filter)
    {
        string T(string key) => TextTable.Get(language, key);
        var sb = new StringBuilder();
        sb.Append($"<!DOCTYPE html>\n<html lang=\"{language.ToString().ToLowerInvariant()}\">\n<head>\n<meta charset=\"utf-8\"/>\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"/>\n");
        sb.Append($"<title>{H(T("results.title"))}</title>\n<style>\n{Style}\n</style>\n</head>\n<body>\n<main>\n");
        sb.Append($"<h1>{H(T("results.title"))}</h1>\n");
        var trainees = sessions.Select(s => s.Trainee).Distinct().Order(StringComparer.CurrentCulture).ToList();
        if (sessions.Count == 0)
        {
            sb.Append($"<p>{H(T("results.empty"))}</p>\n");
        }
        else
        {
            sb.Append($"<p>{H(F(T("results.summary"), sessions.Count, trainees.Count, Day(sessions.Min(s => s.StartedAt)), Day(sessions.Max(s => s.StartedAt))))}</p>\n");
        }
        sb.Append($"<p class=\"muted\">{H(FilterText(filter, T))}</p>\n");
        if (sessions.Count == 0)
        {
            sb.Append("</main>\n</body>\n</html>\n");
            return sb.ToString();
        }

        sb.Append($"<h2>{H(T("results.trainees"))}</h2>\n<p class=\"legend\">");
        sb.Append($"<span><i class=\"dot passed\"></i>{H(T("verdict.passed"))}</span><span><i class=\"dot failed\"></i>{H(T("verdict.failed"))}</span>");
        sb.Append($"<span><i class=\"dot none\"></i>{H(T("verdict.none"))}</span><span><i class=\"square\"></i>{H(T("results.not-finished"))}</span></p>\n");
        sb.Append($"<p class=\"muted\">{H(T("results.trainees-note"))}</p>\n");
        var longest = Math.Max(60, sessions.Max(s => s.TotalTime));
        foreach (var trainee in trainees)
        {
            sb.Append("<figure>\n").Append(TraineePlot(trainee, [.. sessions.Where(s => s.Trainee == trainee)], longest, language)).Append("</figure>\n");
        }

        sb.Append($"<h2>{H(T("results.mistakes"))}</h2>\n<p class=\"muted\">{H(T("results.mistakes-note"))}</p>\n");
        sb.Append("<figure>\n").Append(MistakePlot(sessions, language)).Append("</figure>\n");

        sb.Append($"<h2>{H(T("results.stages"))}</h2>\n<p class=\"muted\">{H(T("results.stages-note"))}</p>\n");
        sb.Append("<figure>\n").Append(StagePlot(sessions, language)).Append("</figure>\n");
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>One trainee's sessions in order: a dot each at its total time, coloured by its verdict, a line through them, the day under each.</summary>
    private static string TraineePlot(string trainee, List<StoredSession> own, double longest, Language language)
    {
        string T(string key) => TextTable.Get(language, key);
        const double Top = 30, Plot = 120;
        var scale = Scale(longest);
        double Y(double seconds) => Top + Plot - (Plot * Math.Min(seconds, scale) / scale);
        var step = own.Count > 1 ? Math.Min(120, (Width - Left - Right - 20) / (own.Count - 1)) : 0;
        double X(int i) => Left + 10 + (i * step);
        // The day under the first session of each day: a trainee's many sessions of one day share it.
        var days = own.Select((s, i) => (X(i), Day(s.StartedAt))).Where((d, i) => i == 0 || d.Item2 != Day(own[i - 1].StartedAt)).ToList();
        var dayPlaces = SvgLabels.Place([.. days.Select(d => (d.Item1, SvgLabels.Width(d.Item2, 11)))], Left, Width - Right);
        var dayLanes = dayPlaces.Length == 0 ? 1 : dayPlaces.Max(p => p.Lane) + 1;
        var height = Top + Plot + 10 + (dayLanes * 15) + 6;

        var passed = own.Count(s => s.Passed == true);
        var best = own.Where(s => s.Outcome == SessionOutcome.Finished).Select(s => s.TotalTime).DefaultIfEmpty().Min();
        var summary = F(T("results.trainee-line"), own.Count, passed, own.Any(s => s.Outcome == SessionOutcome.Finished) ? TimeText.Of(best) : T("report.none"));

        var sb = Open(height, trainee);
        var summaryWidth = SvgLabels.Width(summary, 12);
        var name = Fit(trainee, Width - Right - summaryWidth - 30, 15, bold: true);
        sb.Append(SvgLabels.Text(name, 10, 18, SvgLabels.Width(name, 15, bold: true), 15, "#1d2430", bold: true));
        sb.Append(SvgLabels.Text(summary, Width - Right - summaryWidth, 18, summaryWidth, 12, "#5b6675"));
        TimeAxis(sb, scale, Y, Top, Plot);
        var points = own.Select((s, i) => $"{X(i).ToString("0.#", s_invariant)},{Y(s.TotalTime).ToString("0.#", s_invariant)}");
        if (own.Count > 1)
        {
            sb.Append($"<polyline points=\"{string.Join(' ', points)}\" fill=\"none\" stroke=\"#9aa5b4\" stroke-width=\"1.5\"/>\n");
        }
        for (var i = 0; i < own.Count; i++)
        {
            var s = own[i];
            var (fill, stroke) = s.Passed switch { true => ("#2f7d32", "#2f7d32"), false => ("#b3261e", "#b3261e"), null => ("#fff", "#8a94a3") };
            var verdict = s.Passed switch { true => T("verdict.passed"), false => T("verdict.failed"), null => T("verdict.none") };
            var title = $"{s.StartedAt.ToLocalTime():yyyy-MM-dd HH:mm} · {TimeText.Of(s.TotalTime)} · {verdict}{(s.Score is { } score ? " · " + VerdictText.Score(score, language) : "")} · {T("report.outcome." + s.Outcome)}";
            // An abandoned session is a square: its time is where it was left.
            sb.Append(s.Outcome == SessionOutcome.Finished
                ? string.Create(s_invariant, $"<circle cx=\"{X(i):0.#}\" cy=\"{Y(s.TotalTime):0.#}\" r=\"6\" fill=\"{fill}\" stroke=\"{stroke}\" stroke-width=\"2\"><title>{H(title)}</title></circle>\n")
                : string.Create(s_invariant, $"<rect x=\"{X(i) - 6:0.#}\" y=\"{Y(s.TotalTime) - 6:0.#}\" width=\"12\" height=\"12\" fill=\"{fill}\" stroke=\"{stroke}\" stroke-width=\"2\"><title>{H(title)}</title></rect>\n"));
        }
        for (var i = 0; i < days.Count; i++)
        {
            var (left, lane) = dayPlaces[i];
            sb.Append(SvgLabels.Text(days[i].Item2, left, Top + Plot + 22 + (lane * 15), SvgLabels.Width(days[i].Item2, 11), 11, "#5b6675"));
        }
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>A bar per kind of mistake (and per verdict finding that is no mistake): how many were made, and in how many sessions.</summary>
    private static string MistakePlot(IReadOnlyList<StoredSession> sessions, Language language)
    {
        string T(string key) => TextTable.Get(language, key);
        var rows = MistakeRules.All.Select(r => (
                Name: T($"mistake.{r.Key}.name"),
                Made: sessions.Sum(s => s.Mistakes.Count(m => m.Rule == r.Key)),
                In: sessions.Count(s => s.Mistakes.Any(m => m.Rule == r.Key)),
                Fails: VerdictRules.Find(r.Key)?.Fails == true))
            .OrderByDescending(r => r.Made).ThenBy(r => r.Name, StringComparer.CurrentCulture).ToList();
        const double Top = 10, Row = 26;
        var most = Math.Max(1, rows.Max(r => r.Made));
        var left = LabelColumn(rows.Select(r => r.Name));
        var height = Top + (rows.Count * Row) + 8;
        var sb = Open(height, T("results.mistakes"));
        for (var i = 0; i < rows.Count; i++)
        {
            var (name, made, within, fails) = rows[i];
            var y = Top + (i * Row);
            var label = Fit(name, left - 16, FontSize);
            sb.Append(SvgLabels.Text(label, 8, y + 17, SvgLabels.Width(label, FontSize), FontSize, "#1d2430"));
            var bar = (Width - left - Right - 170) * made / most;
            sb.Append(string.Create(s_invariant, $"<rect x=\"{left:0.#}\" y=\"{y + 5:0.#}\" width=\"{Math.Max(bar, made > 0 ? 2 : 0):0.#}\" height=\"16\" fill=\"{(fails ? "#b3261e" : "#d9822b")}\"/>\n"));
            var count = F(T("results.mistake-count"), made, within);
            sb.Append(SvgLabels.Text(count, left + bar + 8, y + 17, SvgLabels.Width(count, 12), 12, "#5b6675"));
        }
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>A box per stage over the seconds it took since the stage before: range, middle half, median, and the number of sessions.</summary>
    private static string StagePlot(IReadOnlyList<StoredSession> sessions, Language language)
    {
        string T(string key) => TextTable.Get(language, key);
        var rows = Procedure.Stages.Select(p => (Name: T(p.NameKey), Times: sessions.SelectMany(s => s.Stages).Where(s => s.Stage == p.Key).Select(s => s.SincePrevious).Order().ToList())).ToList();
        const double Top = 10, Row = 26, Axis = 24;
        var longest = Math.Max(10, rows.SelectMany(r => r.Times).DefaultIfEmpty().Max());
        var scale = Scale(longest);
        var left = LabelColumn(rows.Select(r => r.Name));
        var plotRight = Width - Right - 110;
        double X(double seconds) => left + ((plotRight - left) * Math.Min(seconds, scale) / scale);
        var height = Top + (rows.Count * Row) + Axis + 10;
        var sb = Open(height, T("results.stages"));
        var bottom = Top + (rows.Count * Row);
        foreach (var tick in Ticks(scale))
        {
            var text = TimeText.Of(tick);
            var width = SvgLabels.Width(text, 11);
            sb.Append(string.Create(s_invariant, $"<line x1=\"{X(tick):0.#}\" y1=\"{Top:0.#}\" x2=\"{X(tick):0.#}\" y2=\"{bottom:0.#}\" stroke=\"#e3e7ee\"/>\n"));
            sb.Append(SvgLabels.Text(text, Math.Clamp(X(tick) - (width / 2), left - (width / 2), Width - Right - width), bottom + 17, width, 11, "#5b6675"));
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var (name, times) = rows[i];
            var y = Top + (i * Row);
            var mid = y + 13;
            var label = Fit(name, left - 16, FontSize);
            sb.Append(SvgLabels.Text(label, 8, y + 17, SvgLabels.Width(label, FontSize), FontSize, "#1d2430"));
            string note;
            if (times.Count == 0)
            {
                note = T("results.no-times");
            }
            else
            {
                var (q1, median, q3) = (Quantile(times, 0.25), Quantile(times, 0.5), Quantile(times, 0.75));
                sb.Append(string.Create(s_invariant, $"<line x1=\"{X(times[0]):0.#}\" y1=\"{mid:0.#}\" x2=\"{X(times[^1]):0.#}\" y2=\"{mid:0.#}\" stroke=\"#5b6675\"/>\n"));
                sb.Append(string.Create(s_invariant, $"<line x1=\"{X(times[0]):0.#}\" y1=\"{mid - 5:0.#}\" x2=\"{X(times[0]):0.#}\" y2=\"{mid + 5:0.#}\" stroke=\"#5b6675\"/>\n"));
                sb.Append(string.Create(s_invariant, $"<line x1=\"{X(times[^1]):0.#}\" y1=\"{mid - 5:0.#}\" x2=\"{X(times[^1]):0.#}\" y2=\"{mid + 5:0.#}\" stroke=\"#5b6675\"/>\n"));
                sb.Append(string.Create(s_invariant, $"<rect x=\"{X(q1):0.#}\" y=\"{mid - 8:0.#}\" width=\"{Math.Max(1, X(q3) - X(q1)):0.#}\" height=\"16\" fill=\"#cfe3f7\" stroke=\"#1565c0\"/>\n"));
                sb.Append(string.Create(s_invariant, $"<line x1=\"{X(median):0.#}\" y1=\"{mid - 9:0.#}\" x2=\"{X(median):0.#}\" y2=\"{mid + 9:0.#}\" stroke=\"#0d3c78\" stroke-width=\"3\"/>\n"));
                note = F(T("results.stage-median"), median, times.Count);
            }
            sb.Append(SvgLabels.Text(note, plotRight + 10, y + 17, SvgLabels.Width(note, 12), 12, "#5b6675"));
        }
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>Where the plot starts right of its row names: after the longest, within a quarter to 45 % of the width.</summary>
    private static double LabelColumn(IEnumerable<string> names) =>
        Math.Clamp(names.Select(n => SvgLabels.Width(n, FontSize)).DefaultIfEmpty().Max() + 24, Width / 4, Width * 0.45);

    /// <summary>The share <paramref name="q"/> of the sorted values, between neighbours where it falls between them.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        var at = q * (sorted.Count - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(sorted.Count - 1, below + 1);
        return sorted[below] + ((sorted[above] - sorted[below]) * (at - below));
    }

    /// <summary>The time axis of a trainee's plot, from 0 at the foot to <paramref name="scale"/> at the top, with light lines across.</summary>
    private static void TimeAxis(StringBuilder sb, double scale, Func<double, double> y, double top, double plot)
    {
        foreach (var tick in Ticks(scale))
        {
            var text = TimeText.Of(tick);
            var width = SvgLabels.Width(text, 11);
            sb.Append(string.Create(s_invariant, $"<line x1=\"{Left:0.#}\" y1=\"{y(tick):0.#}\" x2=\"{Width - Right:0.#}\" y2=\"{y(tick):0.#}\" stroke=\"#e3e7ee\"/>\n"));
            sb.Append(SvgLabels.Text(text, Left - 8 - width, Math.Clamp(y(tick) + 4, top + 8, top + plot + 4), width, 11, "#5b6675"));
        }
    }

    /// <summary>A round top for an axis a little above <paramref name="longest"/> seconds.</summary>
    private static double Scale(double longest)
    {
        var step = Step(longest * 1.05);
        return Math.Ceiling(longest * 1.05 / step) * step;
    }

    private static double Step(double span) =>
        new double[] { 5, 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600 }.FirstOrDefault(s => span / s <= 6, Math.Ceiling(span / 21600) * 3600);

    private static IEnumerable<double> Ticks(double scale)
    {
        var step = Step(scale);
        for (var t = 0.0; t <= scale + 1e-9; t += step)
        {
            yield return t;
        }
    }

    private static StringBuilder Open(double height, string label) => new StringBuilder().Append(string.Create(s_invariant,
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {height:0.#}\" width=\"100%\" font-family=\"{SvgLabels.FontFamily}\" role=\"img\" aria-label=\"{H(label)}\">\n"));

    /// <summary>The text, cut with an ellipsis where it is wider than <paramref name="width"/>.</summary>
    private static string Fit(string text, double width, double fontSize, bool bold = false)
    {
        if (SvgLabels.Width(text, fontSize, bold) <= width)
        {
            return text;
        }
        var cut = text;
        while (cut.Length > 1 && SvgLabels.Width(cut + "…", fontSize, bold) > width)
        {
            cut = cut[..^1];
        }
        return cut.TrimEnd() + "…";
    }

    private static string FilterText(SessionFilter filter, Func<string, string> t) => F(t("results.filters"),
        filter.Trainee ?? t("results.everyone"), filter.From?.ToString("yyyy-MM-dd", s_invariant) ?? "…", filter.To?.ToString("yyyy-MM-dd", s_invariant) ?? "…");

    private static string Day(DateTimeOffset at) => at.ToLocalTime().ToString("yyyy-MM-dd", s_invariant);

    private static string F(string format, params object[] values) => string.Format(s_invariant, format, values);

    private static string H(string text) => WebUtility.HtmlEncode(text);
}
