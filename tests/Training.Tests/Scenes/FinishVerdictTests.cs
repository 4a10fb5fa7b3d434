using FireDrill.Training.Assessment;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;
using FireDrill.Training.Tests.Scenario;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The finish panel shows the verdict, the score, the time and each mistake on a line of its own, in the training's language.</summary>
public sealed class FinishVerdictTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData(Language.Cs, "Výcvik nesplněn", "✗ 0:31  Planý poplach nahlášen jako požár (−10 b.)", "✗ Dveře serverovny neověřeny (−10 b.)")]
    [InlineData(Language.En, "Training not passed", "✗ 0:31  False alarm reported as a fire (−10 pts)", "✗ Server room door not checked (−10 pts)")]
    public void A_finished_session_redraws_the_panel_with_its_verdict_and_a_line_a_mistake(Language language, string title, string mistake, string leftOut)
    {
        Assessor.Of(_stage.World).Language = language;
        MeshRenderer? picture = null;
        _stage.Load(scene =>
        {
            var pictures = new Pictures(scene);
            picture = scene.CreateObject("Obraz").Shape(PrimitiveType.Quad, new Material("Dokonceno", Color.White)).Renderer();
            scene.CreateObject("VerdiktNaTabletu").Add<FinishVerdict>(f => (f.Picture, f.Pictures) = (picture, pictures));
        });
        var before = picture!.Material;
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, language);
        foreach (var stage in Procedure.Stages.Where(s => s.Key != "door2-closed"))
        {
            record.AddStage(stage.Key, 10 + Procedure.IndexOf(stage.Key));
        }
        record.AddMistake("real-fire-at-false-alarm", 31, "door1-checked");
        record.AddMistake("extinguisher-at-electrical-fire", 75, "brigade-called");
        var assessor = Assessor.Of(_stage.World);
        assessor.Follow(record);

        assessor.End(99, finished: true);

        Assert.NotSame(before, picture.Material);
        var body = FinishVerdict.Body(record, record.Verdict!, key => TextTable.Get(language, key)).Split('\n');
        Assert.Equal(title, TextTable.Get(language, "panel.finished.failed"));
        Assert.StartsWith(VerdictText.Score(80, language), body[0]);
        Assert.EndsWith(TimeText.Of(99), body[0]);
        Assert.Equal(mistake, body[1]);
        Assert.StartsWith("✗ 1:15", body[2]);
        Assert.Equal(leftOut, body[3]);
        Assert.Equal(TextTable.Get(language, "panel.finished.question"), body[^1]);
    }

    [Fact]
    public void More_mistakes_than_lines_end_with_how_many_are_left()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.En);
        foreach (var stage in Procedure.Stages)
        {
            record.AddStage(stage.Key, 10);
        }
        for (var i = 0; i < FinishVerdict.MaxLines + 2; i++)
        {
            record.AddMistake("hesitation", 60 + i, null);
        }
        record.End(200, finished: true);

        var body = FinishVerdict.Body(record, record.Verdict!, key => TextTable.Get(Language.En, key)).Split('\n');

        // The score, the lines that fit, the count of the rest, the question.
        Assert.Equal(FinishVerdict.MaxLines + 2, body.Length);
        Assert.Equal("… and 3 more", body[^2]);
    }
}
