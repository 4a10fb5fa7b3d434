using System.Globalization;
using System.Net;
using System.Text;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Assessment;

/// <summary>
/// The report's timeline as one inline SVG: the session's time along an axis with its minutes
/// marked, each stage a green dot with its name above the axis, each mistake a red triangle and
/// each trainer's note a blue square with their text below it. Labels take lanes so that none
/// overlaps another or leaves the picture (<see cref="SvgLabels"/>); the picture grows by its lanes.
/// </summary>
public static class ReportTimeline
{
    /// <summary>The picture's width in its own units; it is drawn as wide as the page.</summary>
    public const double Width = 1000;

    private const double Margin = 8;
    private const double FontSize = 12;
    private const double Lane = 17;

    /// <summary>The longest a note's text runs in the timeline; the notes' list has it whole.</summary>
    public const int NoteChars = 40;

    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    public static string Svg(SessionRecord record)
    {
        string T(string key) => TextTable.Get(record.Language, key);
        var span = Math.Max(1, new[] { record.TotalTime, record.EndedAt - record.BeganAt }
            .Concat(record.Stages.Select(s => s.T)).Concat(record.Mistakes.Select(m => m.T)).Concat(record.Notes.Select(n => n.T)).Max());
        double X(double t) => Margin + ((Width - (2 * Margin)) * Math.Clamp(t, 0, span) / span);

        var above = record.Stages.Select(s => (X(s.T), T("stage." + s.Stage))).ToList();
        var below = record.Mistakes.Select(m => (X(m.T), "✗ " + T($"mistake.{m.Rule}.name")))
            .Concat(record.Notes.Select(n => (X(n.T), "✎ " + Cut(n.Text)))).ToList();
        var up = SvgLabels.Place([.. above.Select(a => (a.Item1, SvgLabels.Width(a.Item2, FontSize)))], Margin, Width - Margin);
        var down = SvgLabels.Place([.. below.Select(b => (b.Item1, SvgLabels.Width(b.Item2, FontSize)))], Margin, Width - Margin);
        var upLanes = up.Length == 0 ? 0 : up.Max(p => p.Lane) + 1;
        var downLanes = down.Length == 0 ? 0 : down.Max(p => p.Lane) + 1;

        // From the top: the stages' lanes, the axis with the marks under it, the mistakes' and
        // notes' lanes, the times of the grid.
        var axis = 10 + (upLanes * Lane) + 14;
        var lanesBelow = axis + 20;
        var times = lanesBelow + (downLanes * Lane) + 16;
        var height = times + 6;
        var sb = new StringBuilder();
        sb.Append(string.Create(s_invariant, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {height:0.#}\" width=\"100%\" font-family=\"{SvgLabels.FontFamily}\" role=\"img\" aria-label=\"{WebUtility.HtmlEncode(T("report.timeline"))}\">\n"));
        Grid(sb, span, X, times);
        sb.Append(string.Create(s_invariant, $"<line x1=\"{Margin}\" y1=\"{axis:0.#}\" x2=\"{Width - Margin}\" y2=\"{axis:0.#}\" stroke=\"#5b6675\" stroke-width=\"2\"/>\n"));

        // Lines and marks first, every label over them.
        var labels = new StringBuilder();
        for (var i = 0; i < above.Count; i++)
        {
            var (x, label) = above[i];
            var (left, lane) = up[i];
            var width = SvgLabels.Width(label, FontSize);
            var baseline = axis - 14 - (lane * Lane);
            Leader(sb, x, axis - 5, Math.Clamp(x, left, left + width), baseline + 3, "#2f7d32");
            sb.Append(string.Create(s_invariant, $"<circle cx=\"{x:0.#}\" cy=\"{axis:0.#}\" r=\"5\" fill=\"#2f7d32\"/>\n"));
            labels.Append(SvgLabels.Text(label, left, baseline, width, FontSize, "#1d2430"));
        }
        for (var i = 0; i < below.Count; i++)
        {
            var (x, label) = below[i];
            var (left, lane) = down[i];
            var width = SvgLabels.Width(label, FontSize);
            var baseline = lanesBelow + ((lane + 1) * Lane) - 4;
            var mistake = i < record.Mistakes.Count;
            var colour = mistake ? "#b3261e" : "#1565c0";
            Leader(sb, x, axis + 6, Math.Clamp(x, left, left + width), baseline - FontSize + 1, colour);
            sb.Append(mistake
                ? string.Create(s_invariant, $"<path d=\"M{x - 6:0.#},{axis + 13:0.#} l6,-11 l6,11 z\" fill=\"{colour}\"/>\n")
                : string.Create(s_invariant, $"<rect x=\"{x - 5:0.#}\" y=\"{axis + 3:0.#}\" width=\"10\" height=\"10\" fill=\"{colour}\"/>\n"));
            labels.Append(SvgLabels.Text(label, left, baseline, width, FontSize, colour));
        }
        sb.Append(labels).Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>A note's text as far as the timeline has room for it.</summary>
    public static string Cut(string text)
    {
        text = string.Join(' ', text.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        return text.Length <= NoteChars ? text : text[..(NoteChars - 1)].TrimEnd() + "…";
    }

    /// <summary>Light lines down the picture at a round step (10 s and up) that gives at most ten, each with its time at the foot.</summary>
    private static void Grid(StringBuilder sb, double span, Func<double, double> x, double times)
    {
        var step = new double[] { 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600 }.FirstOrDefault(s => span / s <= 10, Math.Ceiling(span / 36000) * 3600);
        for (var t = 0.0; t <= span + 1e-9; t += step)
        {
            var at = x(t);
            var text = TimeText.Of(t);
            var width = SvgLabels.Width(text, 11);
            var left = Math.Clamp(at - (width / 2), Margin, Width - Margin - width);
            sb.Append(string.Create(s_invariant, $"<line x1=\"{at:0.#}\" y1=\"4\" x2=\"{at:0.#}\" y2=\"{times - 13:0.#}\" stroke=\"#e3e7ee\"/>\n"));
            sb.Append(SvgLabels.Text(text, left, times, width, 11, "#5b6675"));
        }
    }

    private static void Leader(StringBuilder sb, double x1, double y1, double x2, double y2, string colour) =>
        sb.Append(string.Create(s_invariant, $"<line x1=\"{x1:0.#}\" y1=\"{y1:0.#}\" x2=\"{x2:0.#}\" y2=\"{y2:0.#}\" stroke=\"{colour}\" stroke-opacity=\"0.5\"/>\n"));
}
