namespace FireDrill.Engine;

/// <summary>A scene event with a byte array.</summary>
public sealed class ByteArrayEvent : SceneEvent<byte[]>;
