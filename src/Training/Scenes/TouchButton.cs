namespace FireDrill.Training.Scenes;

/// <summary>
/// A button of the scene's own: a touch of its trigger volume raises <see cref="Pressed"/>, the
/// scene event through which the scene calls operations that only scene events call (loading the
/// training, quitting, going back to the start). Like the training's start and finish volumes it
/// answers to a fingertip or either hand.
/// </summary>
public sealed class TouchButton : TouchTrigger
{
    public SceneEvent Pressed = new();

    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other) => Pressed.Invoke();
}
