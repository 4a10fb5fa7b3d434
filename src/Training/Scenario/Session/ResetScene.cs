namespace FireDrill.Training.Scenario.Session;

/// <summary>
/// The restart volume: a touch by hand or fingertip loads the training scene again, which discards
/// every object, component and run of the current scene. It is the only reset there is.
/// </summary>
public sealed class ResetScene : TouchTrigger
{
    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other) => World.Scenes.LoadScene(NacteniScenaCorutina.TrainingScene);
}
