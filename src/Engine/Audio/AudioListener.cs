namespace FireDrill.Engine;

/// <summary>The ears of the scene: the mix is heard here, and the final-mix tap runs on this object's behaviours.</summary>
public sealed class AudioListener : Behaviour;
