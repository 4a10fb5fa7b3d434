namespace FireDrill.Engine.Core;

/// <summary>Feeds input into the world once per frame, in the frame's input phase (the window, automation).</summary>
public interface IInputSource
{
    void Update(World world);
}
