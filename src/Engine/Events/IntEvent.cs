namespace FireDrill.Engine.Events;

/// <summary>A scene event with a whole number.</summary>
public sealed class IntEvent : SceneEvent<int>;
