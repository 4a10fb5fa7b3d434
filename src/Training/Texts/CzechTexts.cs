namespace FireDrill.Training.Texts;

/// <summary>The training's texts in Czech, its own language and every other table's fallback.</summary>
public static class CzechTexts
{
    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>
    {
        ["stage.alarm-seen"] = "Poplach zaznamenán",
        ["stage.door1-checked"] = "Kancelář prověřena",
        ["stage.alarm-judged"] = "Poplach vyhodnocen",
        ["stage.second-alarm"] = "Druhý poplach",
        ["stage.call-point"] = "Hlásič požáru stisknut",
        ["stage.fire-reported"] = "Požár nahlášen",
        ["stage.brigade-called"] = "Hasiči přivoláni",
        ["stage.door2-closed"] = "Dveře serverovny zavřeny",
        ["stage.reception"] = "Na recepci",
        ["stage.fusebox-opened"] = "Rozvaděč otevřen",
        ["stage.breaker-off"] = "Hlavní jistič vypnut",
        ["stage.finish"] = "Výcvik dokončen",

        ["mistake.real-fire-at-false-alarm.name"] = "Planý poplach nahlášen jako požár",
        ["mistake.real-fire-at-false-alarm.how"] = "Při prvním poplachu zvolil Skutečný požár – nahlásit.",
        ["mistake.real-fire-at-false-alarm.why"] = "Kouř byl jen ze spáleného toastu, nic nehoří. Planý poplach se nehlásí jako požár: zbytečně by vyjeli hasiči. Zvolte znovu.",
        ["mistake.false-alarm-at-real-fire.name"] = "Skutečný požár označen za planý poplach",
        ["mistake.false-alarm-at-real-fire.how"] = "Při druhém poplachu zvolil Planý poplach.",
        ["mistake.false-alarm-at-real-fire.why"] = "V serverovně skutečně hoří, viděli jste plameny. Požár je třeba nahlásit a přivolat hasiče. Zvolte znovu.",
        ["mistake.call-point-late.name"] = "Hlásič požáru stisknut pozdě",
        ["mistake.call-point-late.how"] = "Hlásič nebyl stisknut do 60 s od chvíle, kdy byl požár v serverovně vidět.",
        ["mistake.call-point-late.why"] = "Každá minuta dává požáru čas. Hlásič stiskněte hned, jak požár uvidíte.",
        ["mistake.extinguisher-at-electrical-fire.name"] = "Hašení elektrického požáru",
        ["mistake.extinguisher-at-electrical-fire.how"] = "Hasicí přístroj odnesen víc než 1 m od držáku, zatímco serverovna hoří.",
        ["mistake.extinguisher-at-electrical-fire.why"] = "Hořící elektrická zařízení pod proudem sami nehaste: vyhlaste poplach, zavolejte hasiče a vypněte proud.",
        ["mistake.hesitation.name"] = "Dlouhé váhání",
        ["mistake.hesitation.how"] = "Krok postupu trval déle, než je jeho limit.",
        ["mistake.hesitation.why"] = "Při požáru rozhodují minuty: postupujte bez zbytečných prodlev.",

        ["report.title"] = "Zpráva z výcviku",
        ["report.trainee"] = "Cvičící",
        ["report.date"] = "Datum",
        ["report.session"] = "Relace",
        ["report.total"] = "Celkový čas",
        ["report.outcome"] = "Výsledek",
        ["report.outcome.Finished"] = "dokončen",
        ["report.outcome.Abandoned"] = "nedokončen",
        ["report.outcome.InProgress"] = "probíhá",
        ["report.stages"] = "Kroky postupu",
        ["report.stage"] = "Krok",
        ["report.time"] = "Čas",
        ["report.since"] = "Od předchozího",
        ["report.notReached"] = "nedosaženo",
        ["report.mistakes"] = "Chyby",
        ["report.noMistakes"] = "Žádné chyby.",
        ["report.mistake"] = "Chyba",
        ["report.explanation"] = "Vysvětlení",
        ["report.atStage"] = "U kroku",
        ["report.notes"] = "Poznámky instruktora",
        ["report.noNotes"] = "Žádné poznámky.",
        ["report.timeline"] = "Časová osa",

        ["tablet.wrong.title"] = "Chybná volba",
    };
}
