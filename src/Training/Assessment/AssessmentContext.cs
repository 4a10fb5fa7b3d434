namespace FireDrill.Training.Assessment;

/// <summary>What a mistake rule may look at: this frame's scene, the game time and the stages so far.</summary>
public readonly record struct AssessmentContext(ScenarioState State, double Now, SessionRecord Record)
{
    /// <summary>Game time since the server room's fire first came into view, or null before that.</summary>
    public double? SinceServerRoomFire => Record.ServerRoomFireSeenAt is { } at ? Now - at : null;

    /// <summary>The next stage the trainee has to reach, or null once all are.</summary>
    public ProcedureStage? NextStage => Record.NextStage;

    /// <summary>Game time since the last stage reached (or since the training began).</summary>
    public double SinceLastStage => Now - (Record.Stages.Count > 0 ? Record.Stages[^1].T : Record.BeganAt);
}
