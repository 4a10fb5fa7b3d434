using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// The headless renderer's stand-in for a registered shader's GLSL program: the colour of the
/// destination pixel at <paramref name="uv"/> (texture coordinates in [0, 1] from the bottom-left
/// corner, at the pixel's centre) when a blit draws through the shader. Called once per pixel.
/// </summary>
public delegate Color CpuFragmentProgram(Vector2 uv, in CpuFragmentInput input);
