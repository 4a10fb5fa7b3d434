using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Assessment;

/// <summary>The debrief page: labels that never overlap or leave the timeline, mistakes and notes with their text, and an A4 print of one or two pages.</summary>
public sealed partial class ReportPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-report-page-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A crowded session: stages a second apart, long names, mistakes at the very start and the end,
    /// two mistakes in the same second, notes among them.
    /// </summary>
    private static SessionRecord Crowded(Language language)
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jana Nováková-Procházková", new DateTimeOffset(2026, 12, 30, 9, 5, 7, TimeSpan.Zero), language) { Station = "PC-3" };
        foreach (var stage in Procedure.Stages)
        {
            record.AddStage(stage.Key, 100 + Procedure.IndexOf(stage.Key), stage.Key == "call-point" ? 106 : null);
        }
        record.AddMistake("real-fire-at-false-alarm", 0, null);
        record.AddMistake("call-point-late", 104, "call-point");
        record.AddMistake("hesitation", 104, "call-point");
        record.AddMistake("extinguisher-at-electrical-fire", 111, "finish");
        record.AddNote(0.5, "Začal dřív, než jsem stačil říct cokoli o tom, co ho čeká a jak má postupovat");
        record.AddNote(104.5, "váhá u dveří, \"pak\" rychle");
        record.End(111, finished: true);
        return record;
    }

    [Theory]
    [InlineData(Language.Cs)]
    [InlineData(Language.En)]
    public void The_timeline_s_labels_stay_inside_it_and_never_overlap_and_mistakes_and_notes_carry_their_text(Language language)
    {
        var record = Crowded(language);
        var svg = XDocument.Parse(ReportTimeline.Svg(record)).Root!;
        var labels = svg.Elements().Where(e => e.Name.LocalName == "text").Select(e => (
            Text: e.Value,
            Left: Number(e, "x"),
            Right: Number(e, "x") + Number(e, "textLength"),
            Baseline: Number(e, "y"),
            Size: Number(e, "font-size"))).ToList();

        Assert.All(labels, l => Assert.InRange(l.Left, 0, l.Right));
        Assert.All(labels, l => Assert.InRange(l.Right, l.Left, ReportTimeline.Width));
        var height = double.Parse(svg.Attribute("viewBox")!.Value.Split(' ')[3], CultureInfo.InvariantCulture);
        Assert.All(labels, l => Assert.InRange(l.Baseline - l.Size, 0, height));
        // Labels that share a line keep apart; lines are farther apart than a label is high.
        foreach (var line in labels.GroupBy(l => l.Baseline))
        {
            var sorted = line.OrderBy(l => l.Left).ToList();
            for (var i = 1; i < sorted.Count; i++)
            {
                Assert.True(sorted[i].Left >= sorted[i - 1].Right, $"'{sorted[i - 1].Text}' runs into '{sorted[i].Text}'");
            }
        }
        var baselines = labels.Select(l => l.Baseline).Distinct().Order().ToList();
        Assert.All(baselines.Zip(baselines.Skip(1)), p => Assert.True(p.Second - p.First >= 12, $"lines {p.First} and {p.Second}"));

        var texts = labels.Select(l => l.Text).ToList();
        Assert.All(Procedure.Stages, s => Assert.Contains(TextTable.Get(language, s.NameKey), texts));
        Assert.All(record.Mistakes, m => Assert.Contains("✗ " + TextTable.Get(language, $"mistake.{m.Rule}.name"), texts));
        Assert.Contains("✎ váhá u dveří, \"pak\" rychle", texts);
        Assert.Contains(texts, t => t.StartsWith("✎ Začal dřív", StringComparison.Ordinal) && t.EndsWith('…') && t.Length <= ReportTimeline.NoteChars + 2);
    }

    [Fact]
    public void The_page_holds_the_debrief_in_the_session_s_language()
    {
        var record = Crowded(Language.En);
        var page = XDocument.Parse(ReportPage.Html(record)).Root!.Value;

        foreach (var text in new[] { "Jana Nováková-Procházková", "PC-3", "2026-12-30 09:05", "Failed", "60 of 100 points", TimeText.Of(111) })
        {
            Assert.Contains(text, page);
        }
        Assert.All(record.Mistakes, m => Assert.Contains(TextTable.Get(Language.En, $"mistake.{m.Rule}.instead"), page));
        Assert.Contains("váhá u dveří, \"pak\" rychle", page);
        Assert.Contains("+2.0 s", page);
    }

    /// <summary>Printed by a browser, the crowded debrief fits two A4 pages.</summary>
    [ProgramFact("chromium", "pdfinfo")]
    public void The_page_prints_on_at_most_two_A4_pages()
    {
        var html = Path.Combine(_dir, "report.html");
        var pdf = Path.Combine(_dir, "report.pdf");
        File.WriteAllText(html, ReportPage.Html(Crowded(Language.Cs)));
        var args = new List<string> { "--headless", "--disable-gpu", "--no-pdf-header-footer", $"--user-data-dir={Path.Combine(_dir, "profile")}", $"--print-to-pdf={pdf}", new Uri(html).AbsoluteUri };
        if (Environment.UserName == "root")
        {
            // The browser refuses to run as root inside its sandbox.
            args.Insert(0, "--no-sandbox");
        }
        Run("chromium", args);

        var info = Run("pdfinfo", [pdf]);
        Assert.InRange(int.Parse(PagesLine().Match(info).Groups[1].Value, CultureInfo.InvariantCulture), 1, 2);
        Assert.Matches(@"Page size:.*\(A4\)", info);
    }

    private static double Number(XElement e, string name) => double.Parse(e.Attribute(name)!.Value, CultureInfo.InvariantCulture);

    private static string Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within 60 s");
        }
        Assert.Equal(0, process.ExitCode);
        return output.Result;
    }

    [GeneratedRegex(@"Pages:\s+(\d+)")]
    private static partial Regex PagesLine();
}
