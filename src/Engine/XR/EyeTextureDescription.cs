namespace FireDrill.Engine.XR;

/// <summary>The size of the headset's eye texture, and whether one texture holds both eyes side by side.</summary>
public readonly record struct EyeTextureDescription(int Width, int Height, bool BothEyesSideBySide);
