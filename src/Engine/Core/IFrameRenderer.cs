namespace FireDrill.Engine.Core;

/// <summary>Draws the world once per frame, in the frame's render phase, after the late per-frame step.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
