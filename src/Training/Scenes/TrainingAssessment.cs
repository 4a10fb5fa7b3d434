using FireDrill.Training.Assessment;
using FireDrill.Training.Building;
using FireDrill.Training.Interaction;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Scenes;

/// <summary>
/// What lets the training be assessed: the wrong answer offered beside the right one at each
/// alarm, with its explanation on the fire display until the trainee chooses again, and the
/// <see cref="AssessmentWatcher"/> that records stages and mistakes from what the scene shows,
/// with an <see cref="ActionProbe"/> beside each trigger through which the trainee moves on.
/// </summary>
public static class TrainingAssessment
{
    public static void Wire(SceneObject scenario, TrainingParts parts, Material secondAlarmPicture, Material falseAlarmPicture, AudioSource call)
    {
        var (headset, tablet, velin, pokoj, server, recepce, techM, smokeAlarm, _, pictures) = parts;
        var language = Assessor.Of(scenario.World).Language;
        Material Explanation(string name, string rule) => pictures.Instruction(name, TextTable.Get(language, "tablet.wrong.title"),
            TextTable.Get(language, $"mistake.{rule}.why"), Tone.Alarm);
        var wrongFirst = Explanation("ChybaPoplach1", "real-fire-at-false-alarm");
        var wrongSecond = Explanation("ChybaPoplach2", "false-alarm-at-real-fire");

        // A wrong answer explains itself on the fire display; the buttons stay, so the trainee
        // chooses again. Going back or choosing right puts the question back.
        tablet.SkutecnyPoplach1.With<ZmenaMatTrigger>(t => (t.Obj, t.Mat) = (tablet.DisplejPozar, wrongFirst));
        tablet.FalesnyPoplach2.With<ZmenaMatTrigger>(t => (t.Obj, t.Mat) = (tablet.DisplejPozar, wrongSecond));
        foreach (var back in new[] { tablet.FalesnyPoplach, tablet.SkutecnyPoplach, tablet.ZpetMenuPozar })
        {
            back.With<ZmenaMatTrigger>(t => (t.Obj, t.Mat) = (tablet.DisplejPozar, tablet.FireQuestion));
        }
        // The first alarm's wrong answer goes once it is judged, at the tablet or at the toaster;
        // the second alarm's comes with its fire display.
        tablet.FalesnyPoplach.With<VypniObjTrigger>(t => t.Vypni = tablet.SkutecnyPoplach1);
        pokoj.Toustovac.With<VypniObjTrigger>(t => t.Vypni = tablet.SkutecnyPoplach1);
        tablet.TypPozaruS.With<VypniObjTrigger>(t => t.Vypni = tablet.SkutecnyPoplach1)
            .With<ShowOnTouch>(t => t.Show = tablet.FalesnyPoplach2);

        var watcher = scenario.Child("Hodnoceni").Add<AssessmentWatcher>(w =>
        {
            w.Alarm = smokeAlarm;
            w.Gaze = headset.Eye.GetComponent<EyeCast>();
            w.AlarmPanels = [velin.FireAlarm];
            w.Rig = headset.Rig.Transform;
            w.OfficeSpawn = pokoj.PresunPokoj;
            w.ReceptionSpawn = recepce.PresunRecepce;
            w.MenuDisplay = tablet.DisplejMenu;
            w.FalseAlarmPicture = falseAlarmPicture;
            w.SecondAlarmPicture = secondAlarmPicture;
            w.FireDisplay = tablet.DisplejPozar;
            w.WrongAnswerFirstPicture = wrongFirst;
            w.WrongAnswerSecondPicture = wrongSecond;
            w.ServerRoomFire = server.horeni2;
            w.CallPointPressed = server.hlasicPozaru;
            w.CallButton = tablet.TlacitkoCall;
            w.Call = call;
            w.DoorTwoButton = server.tlacitkoZavreni2;
            w.Lid = techM.Viko.GetComponent<Animator>();
            w.Breakers = techM.Pojistka.GetComponent<Animator>();
            w.FinishPanel = tablet.ButtonFinish;
            w.Extinguisher = server.HasiciPristroj;
            w.ExtinguisherHolder = server.DrzakHasicihoPristroje;
        });

        // The finish panel tells the verdict (from an object on view from the start: the panel's
        // own appears only in the frame the session ends).
        scenario.Child("VerdiktNaTabletu").Add<FinishVerdict>(f => (f.Picture, f.Pictures) = (tablet.FinishPicture, pictures));

        // The trainee's actions, each beside the trigger that answers it: a stage is stamped with
        // its action, not with the scene's answer (the call point lights a second after the press).
        (string Stage, SceneObject[] On)[] actions =
        [
            ("door1-checked", [tablet.Tlacitko1, tablet.PremisteniPokoj]),
            ("alarm-judged", [tablet.FalesnyPoplach, pokoj.Toustovac]),
            ("call-point", [server.Tlacitko]),
            ("fire-reported", [tablet.SkutecnyPoplach]),
            ("brigade-called", [tablet.TlacitkoCall]),
            ("door2-closed", [server.tlacitkoZavreni2]),
            ("reception", [tablet.TlacitkoKRecepci, tablet.RecepceTel]),
            ("fusebox-opened", [techM.OtevreniVika]),
            ("breaker-off", [techM.ZonaPojistka]),
        ];
        foreach (var (stage, on) in actions)
        {
            foreach (var obj in on)
            {
                obj.AddComponent<ActionProbe>(p => (p.Stage, p.Watcher) = (stage, watcher));
            }
        }
    }
}
