namespace FireDrill.Engine.Events;

/// <summary>A scene event with a byte array.</summary>
public sealed class ByteArrayEvent : SceneEvent<byte[]>;
