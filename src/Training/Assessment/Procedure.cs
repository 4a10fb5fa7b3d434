namespace FireDrill.Training.Assessment;

/// <summary>
/// The training's procedure: its stages in the order a trainee meets them. A stage is reached the
/// first time the scene shows it; stages are reported in this order, each with its game time and
/// the time since the stage before.
/// </summary>
public static class Procedure
{
    public static readonly IReadOnlyList<ProcedureStage> Stages =
    [
        new("alarm-seen", s => s.AlarmOn, HesitationLimit: null),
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
}
