using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Assessment;

/// <summary>
/// Every limit of every mistake rule and of the verdict, just under, at and just over it, through
/// the assessment's own model (the rules judging a record and a frame of the scene). The limits are
/// written out here as numbers on purpose: a limit changed in the code must change this table too.
/// </summary>
public sealed class RuleBoundaryTests
{
    /// <summary>The time the server room's fire came into view, and the time the stage before a hesitation was reached.</summary>
    private const double FireSeen = 10;
    private const double LastStage = 100;

    [Theory]
    // The call point within a minute of the fire's sight: pressed (the stage, stamped with the touch) ...
    [InlineData("call-point-late", "pressed", 59.9, false)]
    [InlineData("call-point-late", "pressed", 60.0, false)]
    [InlineData("call-point-late", "pressed", 60.1, true)]
    // ... touched, the scene not yet answering ...
    [InlineData("call-point-late", "touched", 59.9, false)]
    [InlineData("call-point-late", "touched", 60.0, false)]
    [InlineData("call-point-late", "touched", 60.1, true)]
    // ... or not yet touched at all.
    [InlineData("call-point-late", "waiting", 59.9, false)]
    [InlineData("call-point-late", "waiting", 60.0, false)]
    [InlineData("call-point-late", "waiting", 60.1, true)]
    // The extinguisher's reach from its holder, in metres, while the server room burns; none before.
    [InlineData("extinguisher-at-electrical-fire", "carried", 0.99, false)]
    [InlineData("extinguisher-at-electrical-fire", "carried", 1.0, false)]
    [InlineData("extinguisher-at-electrical-fire", "carried", 1.01, true)]
    [InlineData("extinguisher-at-electrical-fire", "carried-before-the-fire", 5.0, false)]
    // The wrong answers have no limit: the explanation on view is the mistake.
    [InlineData("real-fire-at-false-alarm", "answered", 1, true)]
    [InlineData("real-fire-at-false-alarm", "answered", 0, false)]
    [InlineData("false-alarm-at-real-fire", "answered", 1, true)]
    [InlineData("false-alarm-at-real-fire", "answered", 0, false)]
    // Hesitation: each stage's limit from the stage before it, waiting ...
    [InlineData("hesitation", "waiting:door1-checked", 59.9, false)]
    [InlineData("hesitation", "waiting:door1-checked", 60.0, false)]
    [InlineData("hesitation", "waiting:door1-checked", 60.1, true)]
    [InlineData("hesitation", "waiting:alarm-judged", 59.9, false)]
    [InlineData("hesitation", "waiting:alarm-judged", 60.0, false)]
    [InlineData("hesitation", "waiting:alarm-judged", 60.1, true)]
    [InlineData("hesitation", "waiting:fire-reported", 59.9, false)]
    [InlineData("hesitation", "waiting:fire-reported", 60.0, false)]
    [InlineData("hesitation", "waiting:fire-reported", 60.1, true)]
    [InlineData("hesitation", "waiting:brigade-called", 44.9, false)]
    [InlineData("hesitation", "waiting:brigade-called", 45.0, false)]
    [InlineData("hesitation", "waiting:brigade-called", 45.1, true)]
    [InlineData("hesitation", "waiting:door2-closed", 89.9, false)]
    [InlineData("hesitation", "waiting:door2-closed", 90.0, false)]
    [InlineData("hesitation", "waiting:door2-closed", 90.1, true)]
    [InlineData("hesitation", "waiting:reception", 59.9, false)]
    [InlineData("hesitation", "waiting:reception", 60.0, false)]
    [InlineData("hesitation", "waiting:reception", 60.1, true)]
    [InlineData("hesitation", "waiting:fusebox-opened", 59.9, false)]
    [InlineData("hesitation", "waiting:fusebox-opened", 60.0, false)]
    [InlineData("hesitation", "waiting:fusebox-opened", 60.1, true)]
    [InlineData("hesitation", "waiting:breaker-off", 44.9, false)]
    [InlineData("hesitation", "waiting:breaker-off", 45.0, false)]
    [InlineData("hesitation", "waiting:breaker-off", 45.1, true)]
    // ... or having acted in time while the scene answers after the limit.
    [InlineData("hesitation", "touched:brigade-called", 44.9, false)]
    [InlineData("hesitation", "touched:brigade-called", 45.1, true)]
    [InlineData("hesitation", "touched:door1-checked", 59.9, false)]
    [InlineData("hesitation", "touched:door1-checked", 60.1, true)]
    // Stages the scenario brings on by itself have no limit.
    [InlineData("hesitation", "waiting:second-alarm", 1000, false)]
    [InlineData("hesitation", "waiting:call-point", 1000, false)]
    [InlineData("hesitation", "waiting:finish", 1000, false)]
    public void A_rule_holds_just_over_its_limit_and_not_at_or_under_it(string rule, string situation, double value, bool holds)
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        var state = new ScenarioState();
        double now;
        var (kind, stage) = situation.Split(':') is [var k, var s] ? (k, s) : (situation, "");
        switch (rule, kind)
        {
            case ("call-point-late", _):
                record.AddStage("second-alarm", FireSeen - 5);
                record.ServerRoomFireSeenAt = FireSeen;
                now = FireSeen + value + (kind == "waiting" ? 0 : 0.5);
                if (kind == "pressed")
                {
                    record.AddStage("call-point", FireSeen + value, reactedAt: now);
                }
                else if (kind == "touched")
                {
                    record.NoteAction("call-point", FireSeen + value);
                }
                break;
            case ("extinguisher-at-electrical-fire", _):
                now = 50;
                state = state with { ServerRoomFireShown = kind == "carried", ExtinguisherFromHolder = (float)value };
                break;
            case ("hesitation", _):
                // The stages up to the one before, the last of them at LastStage.
                var place = Procedure.IndexOf(stage);
                for (var i = 0; i < place; i++)
                {
                    record.AddStage(Procedure.Stages[i].Key, i == place - 1 ? LastStage : LastStage - place + i);
                }
                if (kind == "touched")
                {
                    record.NoteAction(stage, LastStage + value);
                    now = LastStage + value + 2;
                }
                else
                {
                    now = LastStage + value;
                }
                Assert.Equal(stage, record.NextStage?.Key);
                break;
            default:
                now = 30;
                state = rule == "real-fire-at-false-alarm" ? state with { WrongAnswerFirstAlarm = value > 0 } : state with { WrongAnswerSecondAlarm = value > 0 };
                break;
        }

        Assert.Equal(holds, MistakeRules.Find(rule)!.Holds(new AssessmentContext(state, now, record)));
    }

    [Theory]
    // Points: 100 to start; 70 passes, 60 does not.
    [InlineData(new string[0], new string[0], true, true, 100, "")]
    [InlineData(new[] { "call-point-late" }, new string[0], true, true, 80, "call-point-late")]
    [InlineData(new[] { "call-point-late", "real-fire-at-false-alarm" }, new string[0], true, true, 70, "call-point-late real-fire-at-false-alarm")]
    [InlineData(new[] { "call-point-late", "real-fire-at-false-alarm", "hesitation" }, new string[0], true, false, 60, "call-point-late real-fire-at-false-alarm hesitation")]
    [InlineData(new[] { "hesitation", "hesitation", "hesitation" }, new string[0], true, true, 70, "hesitation")]
    [InlineData(new[] { "hesitation", "hesitation", "hesitation", "hesitation" }, new string[0], true, false, 60, "hesitation")]
    [InlineData(new string[0], new[] { "door1-checked" }, true, true, 80, "skipped-door1-checked")]
    [InlineData(new string[0], new[] { "door2-closed" }, true, true, 90, "skipped-door2-closed")]
    [InlineData(new[] { "call-point-late" }, new[] { "door2-closed" }, true, true, 70, "call-point-late skipped-door2-closed")]
    [InlineData(new[] { "call-point-late" }, new[] { "door1-checked" }, true, false, 60, "call-point-late skipped-door1-checked")]
    [InlineData(new[] { "call-point-late" }, new[] { "door1-checked", "door2-closed" }, true, false, 50, "call-point-late skipped-door1-checked skipped-door2-closed")]
    // Failing by themselves, whatever the points.
    [InlineData(new[] { "false-alarm-at-real-fire" }, new string[0], true, false, 100, "false-alarm-at-real-fire")]
    [InlineData(new[] { "extinguisher-at-electrical-fire" }, new string[0], true, false, 100, "extinguisher-at-electrical-fire")]
    [InlineData(new string[0], new[] { "call-point" }, true, false, 100, "skipped-call-point")]
    [InlineData(new string[0], new[] { "brigade-called" }, true, false, 100, "skipped-brigade-called")]
    [InlineData(new string[0], new[] { "finish" }, false, false, 100, "not-finished")]
    // Never below nothing.
    [InlineData(new[] { "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation", "hesitation" }, new string[0], true, false, 0, "hesitation")]
    public void The_verdict_passes_at_the_pass_mark_and_fails_below_it_or_on_a_failing_rule(string[] mistakes, string[] leftOut, bool finished, bool passed, int score, string applied)
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        foreach (var stage in Procedure.Stages.Where(s => !leftOut.Contains(s.Key)))
        {
            record.AddStage(stage.Key, 10 * (Procedure.IndexOf(stage.Key) + 1));
        }
        foreach (var m in mistakes)
        {
            record.AddMistake(m, 50, null);
        }
        record.End(200, finished);

        var verdict = record.Verdict!;
        Assert.Equal((passed, score), (verdict.Passed, verdict.Score));
        Assert.Equal(applied, string.Join(' ', verdict.Findings.Select(f => f.Rule.RuleKey).OrderBy(k => Array.IndexOf(applied.Split(' '), k))));
    }

    /// <summary>A session left before a stage's turn is judged for not finishing, not for leaving out what it never reached.</summary>
    [Fact]
    public void Stages_after_the_last_reached_are_not_left_out_but_a_stage_skipped_on_the_way_is()
    {
        var record = new SessionRecord(Guid.NewGuid(), "Jan", DateTimeOffset.Now, Language.Cs);
        foreach (var key in new[] { "alarm-seen", "alarm-judged", "second-alarm" })
        {
            record.AddStage(key, 10 * (Procedure.IndexOf(key) + 1));
        }
        record.End(50, finished: false);

        Assert.Equal(["not-finished", "skipped-door1-checked"], record.Verdict!.Findings.Select(f => f.Rule.RuleKey));
    }

    /// <summary>Every mistake rule weighs in the verdict, and every line of the verdict's table names a rule or stage there is.</summary>
    [Fact]
    public void The_verdict_s_table_covers_every_mistake_rule_and_names_only_known_ones()
    {
        Assert.Equal(MistakeRules.All.Select(r => r.Key).Order(), VerdictRules.All.Where(r => r.Subject == VerdictSubject.Mistake).Select(r => r.Key).Order());
        Assert.All(VerdictRules.All.Where(r => r.Subject == VerdictSubject.StageLeftOut), r => Assert.NotNull(Procedure.Find(r.Key)));
        Assert.All(VerdictRules.All, r => Assert.True(r.Fails || r.Points > 0, r.RuleKey));
        Assert.All(VerdictRules.All.SelectMany(r => new[] { r.NameKey, r.InsteadKey }), key => Assert.Contains(key, TextTable.Keys(Language.Cs)));
    }
}
