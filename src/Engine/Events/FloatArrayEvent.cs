namespace FireDrill.Engine;

/// <summary>A scene event with a float array.</summary>
public sealed class FloatArrayEvent : SceneEvent<float[]>;
