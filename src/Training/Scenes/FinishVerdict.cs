using System.Globalization;
using System.Text;
using FireDrill.Training.Assessment;
using FireDrill.Training.Building;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The finish panel says how the training went: when the session ends finished, its picture is
/// drawn again with the verdict and the score as the title, the total time, and each mistake (and
/// each stage left out) on a line of its own with what it cost, in the training's language. The
/// assessment ends the session in the frame the panel appears, before that frame is drawn.
/// </summary>
public sealed class FinishVerdict : Behaviour
{
    /// <summary>Lines of mistakes the panel has room for; the rest are counted on one more line.</summary>
    public const int MaxLines = 6;

    /// <summary>The finish panel's picture.</summary>
    public MeshRenderer? Picture;

    public Pictures? Pictures;

    private Assessor? _assessor;

    protected override void OnStart()
    {
        _assessor = Assessor.Of(World);
        _assessor.SessionEnded += Draw;
    }

    protected override void OnDestroy()
    {
        if (_assessor is not null)
        {
            _assessor.SessionEnded -= Draw;
        }
    }

    private void Draw(SessionRecord record)
    {
        if (record is not { Outcome: SessionOutcome.Finished, Verdict: { } verdict } || Picture is null || Pictures is null || Picture.IsDestroyed)
        {
            return;
        }
        var title = Pictures.Text(verdict.Passed ? "panel.finished.passed" : "panel.finished.failed");
        Picture.Material = Pictures.Instruction("Dokonceno", title, Body(record, verdict, Pictures.Text),
            verdict.Passed ? Tone.Safe : Tone.Alarm, textShare: 0.78f, wrap: false);
    }

    /// <summary>The score and time, a line per mistake and stage left out, and the question that the buttons answer.</summary>
    public static string Body(SessionRecord record, Verdict verdict, Func<string, string> text)
    {
        var language = record.Language;
        var lines = new List<string>();
        foreach (var m in record.Mistakes)
        {
            var rule = VerdictRules.Find(m.Rule);
            var cost = rule is null ? "" : " (" + VerdictText.Effect(new VerdictFinding(rule, 1), language) + ")";
            lines.Add($"✗ {TimeText.Of(m.T)}  {text($"mistake.{m.Rule}.name")}{cost}");
        }
        foreach (var f in verdict.Findings.Where(f => f.Rule.Subject != VerdictSubject.Mistake))
        {
            lines.Add($"✗ {text(f.Rule.NameKey)} ({VerdictText.Effect(f, language)})");
        }
        var body = new StringBuilder();
        body.Append(string.Format(CultureInfo.InvariantCulture, text("panel.finished.score"), VerdictText.Score(verdict.Score, language), TimeText.Of(record.TotalTime)));
        body.Append('\n');
        if (lines.Count == 0)
        {
            body.Append(text("panel.finished.no-mistakes")).Append('\n');
        }
        var shown = lines.Count > MaxLines ? MaxLines - 1 : lines.Count;
        foreach (var line in lines.Take(shown))
        {
            body.Append(line).Append('\n');
        }
        if (shown < lines.Count)
        {
            body.Append(string.Format(CultureInfo.InvariantCulture, text("panel.finished.more"), lines.Count - shown)).Append('\n');
        }
        body.Append(text("panel.finished.question"));
        return body.ToString();
    }
}
