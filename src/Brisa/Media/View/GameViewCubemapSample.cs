namespace Brisa.Media.View;

/// <summary>Edge length in pixels of the cube faces in panorama mode.</summary>
public enum GameViewCubemapSample
{
    High = 2048,
    Medium = 1024,
    Low = 512,
    Minimum = 256,
}
