namespace FireDrill.Engine.Events;

/// <summary>A scene event with a texture (a decoded stream frame, a camera picture).</summary>
public sealed class TextureEvent : SceneEvent<Texture>;
