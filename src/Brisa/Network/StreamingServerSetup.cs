namespace Brisa.Network;

/// <summary>Raises <see cref="AfterFewSeconds"/> once, <see cref="TimeAfterInit"/> seconds after it is created, so the scene can start streaming once it has settled.</summary>
public sealed class StreamingServerSetup : Behaviour
{
    public SceneEvent AfterFewSeconds = new();

    /// <summary>Seconds of game time from creation to the event.</summary>
    public float TimeAfterInit;

    public void LateEvents() => AfterFewSeconds.Invoke();

    protected override void OnCreate() => Invoke(LateEvents, TimeAfterInit);
}
