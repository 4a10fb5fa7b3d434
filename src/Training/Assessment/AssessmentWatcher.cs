using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Assessment;

/// <summary>
/// Watches the training scene from outside and records the procedure's stages and the mistakes of
/// <see cref="MistakeRules"/> into the world's <see cref="Assessor"/>. It only reads what the
/// scene shows (the references below), after every frame's own steps, and changes nothing; the
/// <see cref="ActionProbe"/>s beside the scene's triggers tell it when the trainee acted, so a
/// stage is stamped with the trainee's touch rather than with the scene's answer to it.
/// A session begins when the scene starts and ends at the finish, or as abandoned when the scene
/// goes (a reload) or the application quits before it.
/// </summary>
public sealed class AssessmentWatcher : Behaviour
{
    public SceneObject? Alarm;

    /// <summary>The trainee's gaze caster, whose ray tells what the trainee looks at.</summary>
    public EyeCast? Gaze;

    /// <summary>What shows the alarm where it sounds (the fire panel and its alarm sign): a look at one notices it.</summary>
    public SceneObject[] AlarmPanels = [];
    public Transform? Rig;
    public SceneObject? OfficeSpawn;
    public SceneObject? ReceptionSpawn;
    public SceneObject? MenuDisplay;
    public Material? FalseAlarmPicture;
    public Material? SecondAlarmPicture;
    public SceneObject? FireDisplay;
    public Material? WrongAnswerFirstPicture;
    public Material? WrongAnswerSecondPicture;
    public SceneObject? ServerRoomFire;
    public SceneObject? CallPointPressed;
    public SceneObject? CallButton;
    public AudioSource? Call;
    public SceneObject? DoorTwoButton;
    public Animator? Lid;
    public Animator? Breakers;
    public SceneObject? FinishPanel;
    public SceneObject? Extinguisher;
    public SceneObject? ExtinguisherHolder;

    private Assessor? _assessment;
    private SessionRecord? _record;
    private bool[] _ruleHeld = [];
    private bool _doorTwoButtonSeen;
    private bool _callOffered;
    private double? _glanceFrom;
    private bool _alarmLookedAt;

    protected override void OnStart()
    {
        _assessment = Assessor.Of(World);
        _record = _assessment.Begin();
        _ruleHeld = new bool[MistakeRules.All.Count];
    }

    protected override void OnLateUpdate()
    {
        if (_record is not { Outcome: SessionOutcome.InProgress } record || _assessment is null)
        {
            return;
        }
        var now = World.Clock.TimeSinceSceneLoad;
        LookForTheAlarm(record, now);
        var state = Read();
        if (state.ServerRoomFireShown && record.ServerRoomFireSeenAt is null)
        {
            record.ServerRoomFireSeenAt = now;
        }

        for (var s = 0; s < Procedure.Stages.Count; s++)
        {
            var stage = Procedure.Stages[s];
            if (!record.HasReached(stage.Key) && stage.IsReached(state))
            {
                // Stamped with the action that brought it on, where the trainee did something;
                // the frame the scene shows it is kept beside.
                var acted = record.ActionBetween(stage.Key, now - Procedure.ReactionWithin, now);
                _assessment.Reached(record, record.AddStage(stage.Key, acted ?? now, reactedAt: now));
            }
        }

        var context = new AssessmentContext(state, now, record);
        for (var i = 0; i < MistakeRules.All.Count; i++)
        {
            var holds = MistakeRules.All[i].Holds(context);
            if (holds && !_ruleHeld[i])
            {
                // A mistake belongs to the stage in progress: the furthest one reached.
                _assessment.Made(record, record.AddMistake(MistakeRules.All[i].Key, now, record.CurrentStage?.Stage));
            }
            _ruleHeld[i] = holds;
        }

        if (record.HasReached("finish"))
        {
            _assessment.End(now, finished: true);
        }
    }

    /// <summary>The trainee acted towards <paramref name="stage"/> just now (an <see cref="ActionProbe"/>'s touch).</summary>
    public void Acted(string stage)
    {
        if (_record is { Outcome: SessionOutcome.InProgress } record)
        {
            record.NoteAction(stage, World.Clock.TimeSinceSceneLoad);
        }
    }

    protected override void OnDestroy() => Abandon();

    protected override void OnApplicationQuit() => Abandon();

    private void Abandon()
    {
        if (_record is { Outcome: SessionOutcome.InProgress } && _assessment?.Current == _record)
        {
            _assessment.End(World.Clock.TimeSinceSceneLoad, finished: false);
        }
    }

    /// <summary>
    /// The alarm counts as noticed once the trainee's gaze has rested on one of its panels for
    /// <see cref="Procedure.AlarmGlance"/> while it sounds; the look is stamped from its start.
    /// </summary>
    private void LookForTheAlarm(SessionRecord record, double now)
    {
        if (_alarmLookedAt)
        {
            return;
        }
        if (!Shown(Alarm) || Gaze is not { IsDestroyed: false, hitTarget: { } seen } || !IsAlarmPanel(seen))
        {
            _glanceFrom = null;
            return;
        }
        _glanceFrom ??= now;
        if (now - _glanceFrom >= Procedure.AlarmGlance)
        {
            record.NoteAction("alarm-seen", _glanceFrom.Value);
            _alarmLookedAt = true;
        }
    }

    private bool IsAlarmPanel(SceneObject seen)
    {
        foreach (var panel in AlarmPanels)
        {
            for (var o = seen; o is not null; o = o.Transform.Parent?.SceneObject)
            {
                if (o == panel)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private ScenarioState Read()
    {
        // Door 2's button counts as used once it has been on view and is gone again; the call
        // button likewise stays "offered" once it was, since it goes while the call plays.
        // The button comes with the call point by the open door: on view in the hierarchy.
        var doorTwoButtonShown = DoorTwoButton is { IsDestroyed: false, ActiveInHierarchy: true };
        _doorTwoButtonSeen |= doorTwoButtonShown;
        _callOffered |= Shown(CallButton);
        return new ScenarioState
        {
            AlarmOn = Shown(Alarm),
            AlarmLookedAt = _alarmLookedAt,
            InOffice = Rig?.Parent?.SceneObject == OfficeSpawn && OfficeSpawn is not null,
            FalseAlarmJudged = Shows(MenuDisplay, FalseAlarmPicture),
            SecondAlarmShown = Shows(MenuDisplay, SecondAlarmPicture),
            ServerRoomFireShown = Shown(ServerRoomFire),
            CallPointPressed = Shown(CallPointPressed),
            CallOffered = _callOffered,
            CallPlaying = Call is { IsDestroyed: false, IsPlaying: true },
            DoorTwoButtonShown = !_doorTwoButtonSeen || doorTwoButtonShown,
            AtReception = Rig?.Parent?.SceneObject == ReceptionSpawn && ReceptionSpawn is not null,
            LidOpen = Lid is { IsDestroyed: false, Enabled: true },
            BreakersOff = Breakers is { IsDestroyed: false, Enabled: true },
            Finished = Shown(FinishPanel),
            WrongAnswerFirstAlarm = Shows(FireDisplay, WrongAnswerFirstPicture),
            WrongAnswerSecondAlarm = Shows(FireDisplay, WrongAnswerSecondPicture),
            ExtinguisherFromHolder = Extinguisher is { IsDestroyed: false } e && ExtinguisherHolder is { IsDestroyed: false } h
                ? Vector3.Distance(e.Transform.Position, h.Transform.Position)
                : 0,
        };
    }

    private static bool Shown(SceneObject? obj) => obj is { IsDestroyed: false, ActiveSelf: true };

    private static bool Shows(SceneObject? panel, Material? picture) =>
        picture is not null && panel is { IsDestroyed: false } && panel.GetComponent<MeshRenderer>()?.Material == picture;
}
