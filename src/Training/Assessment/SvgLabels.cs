using System.Globalization;
using System.Net;

namespace FireDrill.Training.Assessment;

/// <summary>
/// Labels for the pages' inline SVG plots that never overlap and never leave the picture: each is
/// measured in DejaVu Sans (the pages' first font, the one the panels are drawn in) and drawn with
/// that length fixed (<c>textLength</c>), so a browser with another font squeezes or spreads it to
/// the same span rather than into its neighbour; labels that would meet go to the next lane.
/// </summary>
public static class SvgLabels
{
    /// <summary>The font the pages ask for first, and the ones after it.</summary>
    public const string FontFamily = "'DejaVu Sans', Verdana, Arial, sans-serif";

    /// <summary>Space kept between two labels in one lane, in the plot's units.</summary>
    public const double Gap = 6;

    /// <summary>The label's width in the plot's units at <paramref name="fontSize"/>, as DejaVu Sans draws it.</summary>
    public static double Width(string text, double fontSize, bool bold = false)
    {
        // Measured large and scaled down: the measure rounds to whole pixels.
        const float Measured = 100f;
        var (w, _) = TextRenderer.Measure(text, new TextStyle { FontSize = Measured, Bold = bold, Padding = 0 });
        return Math.Ceiling(w * fontSize / Measured);
    }

    /// <summary>
    /// Places labels along a line: each wants to be centred on its point but stays within
    /// [<paramref name="min"/>, <paramref name="max"/>]; it takes the first lane (0 nearest the
    /// line) where it keeps <see cref="Gap"/> from the label before it. Returns each label's left
    /// edge and lane, in the order given.
    /// </summary>
    public static (double Left, int Lane)[] Place(IReadOnlyList<(double At, double Width)> labels, double min, double max)
    {
        var order = Enumerable.Range(0, labels.Count).OrderBy(i => labels[i].At).ThenBy(i => i).ToArray();
        var placed = new (double Left, int Lane)[labels.Count];
        var laneEnds = new List<double>();
        foreach (var i in order)
        {
            var (at, width) = labels[i];
            var left = Math.Clamp(at - (width / 2), min, Math.Max(min, max - width));
            var lane = laneEnds.FindIndex(end => left >= end + Gap);
            if (lane < 0)
            {
                lane = laneEnds.Count;
                laneEnds.Add(double.NegativeInfinity);
            }
            laneEnds[lane] = left + width;
            placed[i] = (left, lane);
        }
        return placed;
    }

    /// <summary>
    /// A text element of exactly <paramref name="width"/> from <paramref name="left"/>, with its
    /// baseline at <paramref name="y"/>, on a white halo, so that lines drawn before it pass behind
    /// its letters rather than through them.
    /// </summary>
    public static string Text(string text, double left, double y, double width, double fontSize, string fill, bool bold = false) =>
        string.Create(CultureInfo.InvariantCulture,
            $"<text x=\"{left:0.#}\" y=\"{y:0.#}\" font-size=\"{fontSize:0.#}\" textLength=\"{width:0.#}\" lengthAdjust=\"spacingAndGlyphs\" fill=\"{fill}\" stroke=\"#fff\" stroke-width=\"3\" stroke-linejoin=\"round\" paint-order=\"stroke\"{(bold ? " font-weight=\"bold\"" : "")}>{WebUtility.HtmlEncode(text)}</text>\n");
}
