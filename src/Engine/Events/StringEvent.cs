namespace FireDrill.Engine.Events;

/// <summary>A scene event with a string.</summary>
public sealed class StringEvent : SceneEvent<string>;
