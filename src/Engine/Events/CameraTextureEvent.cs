namespace FireDrill.Engine.Events;

/// <summary>A scene event with a live camera image.</summary>
public sealed class CameraTextureEvent : SceneEvent<WebCamTexture>;
