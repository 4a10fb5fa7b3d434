using System.Text;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Assessment;

/// <summary>What the trainee's run tells observers: the scene's answer beside a stage and the verdict at the end survive the trip; a message that lies about them is refused.</summary>
public sealed class AssessmentMessageTests
{
    [Fact]
    public void A_stage_keeps_the_scene_s_answer_and_the_end_its_verdict()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        var stage = record.AddStage("call-point", 61, reactedAt: 62);
        record.AddMistake("call-point-late", 70, "call-point");
        record.End(99, finished: true);

        var sent = AssessmentMessage.TryParse(AssessmentMessage.Of(record, stage).ToBytes())!;
        var end = AssessmentMessage.TryParse(AssessmentMessage.StatusOf(record, 99).ToBytes())!;

        Assert.Equal(stage, sent.StageRecord);
        // Finished with the brigade never called (fails), the office and door 2 left out and the call point late.
        Assert.Equal((AssessmentMessage.End, false, 50), (end.Type, end.Passed, end.Score));
    }

    [Theory]
    [InlineData("""{"type":"end","session":"S","t":1,"count":3,"outcome":"finished","verdict":"passed"}""")]
    [InlineData("""{"type":"end","session":"S","t":1,"count":3,"outcome":"finished","verdict":"passed","score":101}""")]
    [InlineData("""{"type":"end","session":"S","t":1,"count":3,"outcome":"finished","verdict":"maybe","score":50}""")]
    [InlineData("""{"type":"stage","session":"S","t":1,"number":1,"stage":"call-point","since":1,"reacted":-1}""")]
    public void A_verdict_or_an_answer_that_cannot_be_is_refused(string json) =>
        Assert.Null(AssessmentMessage.TryParse(Encoding.UTF8.GetBytes(json.Replace("\"S\"", $"\"{Guid.NewGuid()}\"", StringComparison.Ordinal))));
}
