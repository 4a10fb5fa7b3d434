namespace FireDrill.Training.Texts;

/// <summary>The training's texts in English.</summary>
public static class EnglishTexts
{
    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>
    {
        ["stage.alarm-seen"] = "Alarm noticed",
        ["stage.door1-checked"] = "Office checked",
        ["stage.alarm-judged"] = "Alarm judged",
        ["stage.second-alarm"] = "Second alarm",
        ["stage.call-point"] = "Call point pressed",
        ["stage.fire-reported"] = "Fire reported",
        ["stage.brigade-called"] = "Fire brigade called",
        ["stage.door2-closed"] = "Server room door closed",
        ["stage.reception"] = "Reception reached",
        ["stage.fusebox-opened"] = "Fuse box opened",
        ["stage.breaker-off"] = "Main breaker off",
        ["stage.finish"] = "Training finished",

        ["mistake.real-fire-at-false-alarm.name"] = "False alarm reported as a fire",
        ["mistake.real-fire-at-false-alarm.how"] = "At the first alarm, chose Real fire – report.",
        ["mistake.real-fire-at-false-alarm.why"] = "The smoke came from burnt toast; nothing is burning. A false alarm is not reported as a fire: the brigade would turn out for nothing. Choose again.",
        ["mistake.false-alarm-at-real-fire.name"] = "Real fire judged a false alarm",
        ["mistake.false-alarm-at-real-fire.how"] = "At the second alarm, chose False alarm.",
        ["mistake.false-alarm-at-real-fire.why"] = "The server room is really burning; you saw the flames. A fire must be reported and the brigade called. Choose again.",
        ["mistake.call-point-late.name"] = "Call point pressed late",
        ["mistake.call-point-late.how"] = "The call point was not pressed within 60 s of the server room's fire coming into view.",
        ["mistake.call-point-late.why"] = "Every minute gives the fire time. Press the call point as soon as you see a fire.",
        ["mistake.extinguisher-at-electrical-fire.name"] = "Fighting an electrical fire",
        ["mistake.extinguisher-at-electrical-fire.how"] = "The extinguisher was carried more than 1 m from its holder while the server room burned.",
        ["mistake.extinguisher-at-electrical-fire.why"] = "Do not fight live electrical equipment on fire yourself: raise the alarm, call the brigade and cut the power.",
        ["mistake.hesitation.name"] = "Long hesitation",
        ["mistake.hesitation.how"] = "A step of the procedure took longer than its limit.",
        ["mistake.hesitation.why"] = "In a fire minutes count: go on without needless delay.",

        ["report.title"] = "Training report",
        ["report.trainee"] = "Trainee",
        ["report.date"] = "Date",
        ["report.session"] = "Session",
        ["report.total"] = "Total time",
        ["report.outcome"] = "Outcome",
        ["report.outcome.Finished"] = "finished",
        ["report.outcome.Abandoned"] = "abandoned",
        ["report.outcome.InProgress"] = "in progress",
        ["report.stages"] = "Stages of the procedure",
        ["report.stage"] = "Stage",
        ["report.time"] = "Time",
        ["report.since"] = "Since the one before",
        ["report.notReached"] = "not reached",
        ["report.mistakes"] = "Mistakes",
        ["report.noMistakes"] = "No mistakes.",
        ["report.mistake"] = "Mistake",
        ["report.explanation"] = "Explanation",
        ["report.atStage"] = "At stage",
        ["report.notes"] = "Trainer's notes",
        ["report.noNotes"] = "No notes.",
        ["report.timeline"] = "Timeline",

        ["tablet.wrong.title"] = "Wrong choice",
    };
}
