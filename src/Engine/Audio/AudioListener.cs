namespace FireDrill.Engine.Audio;

/// <summary>
/// The ears of the scene. The active listener is the first switched-on listener on an active
/// object; the final-mix tap (<see cref="Behaviour.OnAudioTap"/>) runs on the behaviours of its
/// object. Without an active listener the mix goes on (sources play and end) but is silent.
/// </summary>
public sealed class AudioListener : Behaviour
{
    internal override void OnAddedToWorld() => World.Audio.Add(this);

    internal override void OnRemovedFromWorld() => World.Audio.Remove(this);
}
