namespace FireDrill.Training.Scenario.Session;

/// <summary>The quit volume: a touch by hand or fingertip ends the application.</summary>
public sealed class QUIT_APK : TouchTrigger
{
    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other) => World.Application.Quit();
}
