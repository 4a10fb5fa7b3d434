using System.Numerics;

namespace Brisa.Tests.Utilities;

/// <summary>
/// A world on the simulated clock with a headless 1280 × 720 screen, a scene built by the test, and
/// input the test sets before each frame (<see cref="Input"/>; fingers through <see cref="Fingers"/>).
/// The scene is loaded but not yet stepped: the first <see cref="Step"/> starts its components.
/// </summary>
public sealed class UtilityWorld : IDisposable, IInputSource
{
    private readonly TouchTracker _screen = new();

    public UtilityWorld(Action<Scene> build, double fps = 60, int screenWidth = 1280, int screenHeight = 720)
    {
        World = new World(WorldOptions.Simulated(fps));
        World.AddRenderer(World.Graphics);
        World.Graphics.SetHeadlessScreenSize(screenWidth, screenHeight);
        World.AddInputSource(this);
        Scene = new SceneDefinition("Utilities", scene =>
        {
            Builds++;
            build(scene);
        });
        // Registered, so that a reload by the active scene's name finds it.
        World.Scenes.Register(Scene);
        World.Scenes.LoadScene(Scene.Name);
    }

    public World World { get; }

    public SceneDefinition Scene { get; }

    /// <summary>How often the scene was built: once, plus once per reload.</summary>
    public int Builds { get; private set; }

    /// <summary>Called in each frame's input phase.</summary>
    public Action<InputState>? Input { get; set; }

    /// <summary>Fingers down this frame (id, pixels from the bottom left); the tracker gives them phases.</summary>
    public List<(int Id, Vector2 Position)> Fingers { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of simulated time.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / World.Clock.FixedStep!.Value));

    public T Find<T>() where T : class => World.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    void IInputSource.Update(World world)
    {
        Input?.Invoke(world.Input);
        world.Input.SetTouches(_screen.Next(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Fingers)));
    }

    public void Dispose() => World.Shutdown();
}
