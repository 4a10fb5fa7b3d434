namespace FireDrill.Training.Assessment;

/// <summary>What a mistake rule may look at: this frame's scene, the game time, the stages so far and the trainee's actions.</summary>
public readonly record struct AssessmentContext(ScenarioState State, double Now, SessionRecord Record)
{
    /// <summary>Game time since the server room's fire first came into view, or null before that.</summary>
    public double? SinceServerRoomFire => Record.ServerRoomFireSeenAt is { } at ? Now - at : null;

    /// <summary>The next stage the trainee has to reach, or null once all are.</summary>
    public ProcedureStage? NextStage => Record.NextStage;

    /// <summary>The game time of the furthest stage reached, or the training's beginning before the first.</summary>
    public double LastStageAt => Record.CurrentStage?.T ?? Record.BeganAt;

    /// <summary>
    /// When the trainee did what <paramref name="stage"/> asks: the stage's time once reached, else
    /// the time of an action towards it that the scene has not answered yet (the call point lights
    /// a second after the press), else null.
    /// </summary>
    public double? DoneAt(string stage) =>
        Record.Reached(stage)?.T ?? Record.ActionBetween(stage, Math.Max(LastStageAt, Now - Procedure.ReactionWithin), Now);

    /// <summary>How long the next stage has taken so far, up to the trainee's action towards it where there is one.</summary>
    public double NextStageTaken => (NextStage is { } next ? DoneAt(next.Key) ?? Now : Now) - LastStageAt;
}
