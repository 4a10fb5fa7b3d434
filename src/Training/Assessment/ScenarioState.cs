namespace FireDrill.Training.Assessment;

/// <summary>
/// What the assessment sees of the scenario in one frame: only what the scene shows (objects on
/// view, the picture on a panel, where the trainee stands, what plays), read from outside, so the
/// scenario's components never know they are watched.
/// </summary>
public readonly record struct ScenarioState
{
    /// <summary>The building's alarm (beacons and siren) is on.</summary>
    public bool AlarmOn { get; init; }

    /// <summary>The trainee has looked at the alarm's panel while the alarm sounded.</summary>
    public bool AlarmLookedAt { get; init; }

    /// <summary>The trainee stands at the office's spawn point, behind door 1.</summary>
    public bool InOffice { get; init; }

    /// <summary>The menu display shows the false alarm's picture: the trainee judged the first alarm.</summary>
    public bool FalseAlarmJudged { get; init; }

    /// <summary>The menu display shows the second alarm's picture.</summary>
    public bool SecondAlarmShown { get; init; }

    /// <summary>The fire behind door 2 is on view.</summary>
    public bool ServerRoomFireShown { get; init; }

    /// <summary>The call point shows its pressed state.</summary>
    public bool CallPointPressed { get; init; }

    /// <summary>The call to the brigade is offered: the fire was reported.</summary>
    public bool CallOffered { get; init; }

    /// <summary>The call to the brigade plays.</summary>
    public bool CallPlaying { get; init; }

    /// <summary>Door 2's close button by the door is on view (it goes once used).</summary>
    public bool DoorTwoButtonShown { get; init; }

    /// <summary>The trainee stands at the reception.</summary>
    public bool AtReception { get; init; }

    /// <summary>The fuse box's lid is played open.</summary>
    public bool LidOpen { get; init; }

    /// <summary>The breakers are played down.</summary>
    public bool BreakersOff { get; init; }

    /// <summary>The finish panel is on view.</summary>
    public bool Finished { get; init; }

    /// <summary>The fire display explains a wrong answer at the first alarm (a real fire reported).</summary>
    public bool WrongAnswerFirstAlarm { get; init; }

    /// <summary>The fire display explains a wrong answer at the second alarm (judged a false alarm).</summary>
    public bool WrongAnswerSecondAlarm { get; init; }

    /// <summary>How far the extinguisher is from its holder, in metres.</summary>
    public float ExtinguisherFromHolder { get; init; }
}
