using FireDrill.Training.Building;
using FireDrill.Training.Scenario.CallPoint;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The scenes in each language: every text they draw is in its table, every label fits its button, the call has its subtitles.</summary>
public sealed class LanguageTests
{
    [Theory]
    [InlineData(0, Language.Cs)]
    [InlineData(0, Language.En)]
    [InlineData(1, Language.Cs)]
    [InlineData(1, Language.En)]
    public void A_scene_draws_every_text_from_its_languages_table_and_no_label_is_squeezed(int buildIndex, Language language)
    {
        using var run = new TrainingRun(buildIndex, language);
        Assert.True(run.Problems.Count == 0, string.Join("\n", run.Problems));
    }

    [Theory]
    [InlineData(Language.Cs)]
    [InlineData(Language.En)]
    public void The_call_shows_its_lines_in_turn_while_it_plays_and_again_when_called_again(Language language)
    {
        using var run = new TrainingRun(1, language);
        var subtitles = run.World.FindComponent<CallSubtitles>()!;
        var band = subtitles.Band!.SceneObject;
        Assert.False(band.ActiveInHierarchy);

        run.World.FindComponent<VolaniHasici>()!.ZavolatHasice();
        var seen = new List<int>();
        for (var t = 0.0; t < CallSubtitles.EndsAt + 1; t += 0.25)
        {
            run.Wait(0.25);
            if (seen.Count == 0 || seen[^1] != subtitles.Shown)
            {
                seen.Add(subtitles.Shown);
                Assert.Equal(subtitles.Shown >= 0, band.ActiveInHierarchy);
            }
        }
        Assert.Equal([.. Enumerable.Range(0, CallSubtitles.Lines.Length), -1], seen);
        Assert.Equal(CallSubtitles.Lines.Length, subtitles.Pictures.Select(p => p.MainTexture).Distinct().Count());

        run.World.FindComponent<VolaniHasici>()!.ZavolatHasice();
        run.Wait(0.1);
        Assert.Equal(0, subtitles.Shown);
    }
}
