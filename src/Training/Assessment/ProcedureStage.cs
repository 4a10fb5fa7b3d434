namespace FireDrill.Training.Assessment;

/// <summary>
/// One stage of the procedure: its key (also the key of its name in the text tables), how it is
/// detected, and how long it may take after the stage before it before the trainee counts as
/// hesitating (null where the scenario itself brings the stage on, such as an alarm).
/// </summary>
public sealed record ProcedureStage(string Key, Func<ScenarioState, bool> IsReached, double? HesitationLimit)
{
    public string NameKey => "stage." + Key;
}
