namespace FireDrill.Engine;

/// <summary>A scene event with a string.</summary>
public sealed class StringEvent : SceneEvent<string>;
