namespace FireDrill.Training.Assessment;

/// <summary>
/// The training's procedure: its stages in the order a trainee meets them. A stage is reached the
/// first time the scene shows it, and is stamped with the trainee's action that brought it on
/// (the touch, the entry into a volume, the look) where there is one, since the scene often
/// answers a moment later (the call point lights a second after the press). Stages are reported
/// in this order, each with its game time and the time since the stage before.
/// </summary>
public static class Procedure
{
    /// <summary>
    /// How long before the scene shows a stage its action may have happened and still count as
    /// its cause, in seconds: the slowest answer is the move to the fuse box (4 s in the dark).
    /// </summary>
    public const double ReactionWithin = 10;

    /// <summary>How long the trainee's gaze must rest on the alarm's panel for the alarm to count as noticed, in seconds.</summary>
    public const double AlarmGlance = 0.5;

    public static readonly IReadOnlyList<ProcedureStage> Stages =
    [
        new("alarm-seen", s => s.AlarmLookedAt, HesitationLimit: null),
        new("door1-checked", s => s.InOffice, HesitationLimit: 60),
        new("alarm-judged", s => s.FalseAlarmJudged, HesitationLimit: 60),
        new("second-alarm", s => s.SecondAlarmShown, HesitationLimit: null),
        // Reaching the call point is timed from the fire's sight instead (a rule of its own).
        new("call-point", s => s.CallPointPressed, HesitationLimit: null),
        new("fire-reported", s => s.CallOffered, HesitationLimit: 60),
        new("brigade-called", s => s.CallPlaying, HesitationLimit: 45),
        new("door2-closed", s => s.CallOffered && !s.DoorTwoButtonShown, HesitationLimit: 90),
        new("reception", s => s.AtReception, HesitationLimit: 60),
        new("fusebox-opened", s => s.LidOpen, HesitationLimit: 60),
        new("breaker-off", s => s.BreakersOff, HesitationLimit: 45),
        new("finish", s => s.Finished, HesitationLimit: null),
    ];

    public static ProcedureStage? Find(string key) => Stages.FirstOrDefault(s => s.Key == key);

    /// <summary>The stage's place in the procedure, or -1 for a key that is none of its stages.</summary>
    public static int IndexOf(string key)
    {
        for (var i = 0; i < Stages.Count; i++)
        {
            if (Stages[i].Key == key)
            {
                return i;
            }
        }
        return -1;
    }
}
