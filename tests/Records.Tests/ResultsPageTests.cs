using System.Xml.Linq;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Records.Tests;

/// <summary>The centre's page of plots: self-contained, in the language asked for, a plot per trainee, and the old sessions without a verdict shown as such.</summary>
public sealed class ResultsPageTests
{
    private static StoredSession Session(string trainee, int day, double[] since, bool? passed, int? score, params string[] mistakes)
    {
        var t = 0.0;
        var stages = since.Select((s, i) => new StageRecord(i + 1, Procedure.Stages[i].Key, t += s, s)).ToList();
        return new StoredSession(Guid.NewGuid(), trainee, "PC-1", new DateTimeOffset(2026, 12, day, 10, 0, 0, TimeSpan.Zero), "cs",
            stages.Count == Procedure.Stages.Count ? SessionOutcome.Finished : SessionOutcome.Abandoned, t, stages,
            [.. mistakes.Select((m, i) => new MistakeRecord(100 + i, m, 5, null))], [], passed, score);
    }

    private static readonly double[] s_whole = [.. Enumerable.Repeat(10.0, Procedure.Stages.Count)];

    private static IReadOnlyList<StoredSession> Centre() =>
    [
        // Stored before verdicts were kept.
        Session("Jana", 1, [10, 20], null, null),
        Session("Jana", 2, [.. s_whole.Select((s, i) => i == 1 ? 60 : s)], false, 60, "extinguisher-at-electrical-fire", "hesitation"),
        Session("Petr", 2, s_whole, true, 100),
        Session("Petr", 3, s_whole, true, 90, "hesitation"),
    ];

    [Theory]
    [InlineData(Language.Cs)]
    [InlineData(Language.En)]
    public void The_page_is_self_contained_with_a_plot_per_trainee_and_the_centre_s_mistakes_and_stages(Language language)
    {
        string T(string key) => TextTable.Get(language, key);
        var html = XDocument.Parse(ResultsPage.Html(Centre(), language, new SessionFilter()));

        Assert.DoesNotContain(html.Descendants(), e => e.Attribute("src") is not null || e.Attribute("href") is not null || e.Name.LocalName is "link" or "script");
        Assert.Equal(2 + 2, html.Descendants().Count(e => e.Name.LocalName == "svg"));
        var text = html.Root!.Value;
        foreach (var key in new[] { "results.title", "results.trainees", "results.mistakes", "results.stages" })
        {
            Assert.Contains(T(key), text);
        }
        // One session shows as without a verdict, two passed, one failed (by the dots' titles).
        var titles = html.Descendants().Where(e => e.Name.LocalName == "title" && e.Parent!.Name.LocalName is "circle" or "rect").Select(e => e.Value).ToList();
        Assert.Equal(4, titles.Count);
        Assert.Single(titles, t => t.Contains(T("verdict.none"), StringComparison.Ordinal));
        Assert.Equal(2, titles.Count(t => t.Contains(T("verdict.passed"), StringComparison.Ordinal)));
        Assert.Single(titles, t => t.Contains(T("verdict.failed"), StringComparison.Ordinal));
        // Hesitation twice in two sessions; the office checked in 10, 10, 20 and 60 s: median 15.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("results.mistake-count"), 2, 2), text);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("results.stage-median"), 15.0, 4), text);
    }

    [Fact]
    public void No_sessions_make_a_page_that_says_so()
    {
        var html = XDocument.Parse(ResultsPage.Html([], Language.En, new SessionFilter("Nobody")));
        Assert.Contains("No sessions match.", html.Root!.Value);
        Assert.Contains("Trainee: Nobody", html.Root.Value);
        Assert.DoesNotContain(html.Descendants(), e => e.Name.LocalName == "svg");
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 3.0 }, 0.5, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0.25, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.75, 3.25)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 1.0, 4.0)]
    public void Quantiles_fall_between_neighbours(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, ResultsPage.Quantile(sorted, q), 9);
}
