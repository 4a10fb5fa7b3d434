/*
 * Fixes a render target's size at construction; a zero or negative width or height throws
 * ArgumentOutOfRangeException.
 */
namespace FireDrill.Engine;

/// <summary>A texture that cameras render into.</summary>
public class RenderTexture(int width, int height) : Texture
{
    public override int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public override int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));
}
