namespace FireDrill.Engine.Events;

/// <summary>A scene event with a float array.</summary>
public sealed class FloatArrayEvent : SceneEvent<float[]>;
