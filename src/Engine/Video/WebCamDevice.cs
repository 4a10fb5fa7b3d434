namespace FireDrill.Engine.Video;

/// <summary>One camera of the machine, as the device list names it.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);
