using FireDrill.App.Demo;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Hosting;

/// <summary>The scenes of the application, in build order.</summary>
public static class AppScenes
{
    /// <summary>Build index 0: the start scene; 1: the training, which the start scene and the restart load by index.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(StartScene.Definition);
        world.Scenes.Register(TrainingScene.Definition);
        world.Scenes.Register(DemoScene.Definition);
        world.Scenes.Register(ObserverScene.Definition);
        world.Scenes.Register(SoundCheckScene.Definition);
    }

    /// <summary>The first scene for the command line: <c>--scene</c> if given, else the observer for <c>observe</c>, else scene 0.</summary>
    public static void LoadFirst(World world, AppOptions options) =>
        LoadFirst(world, options.Scene ?? (options.Mode == "observe" ? ObserverScene.Name : null));

    /// <summary>Loads the scene named by <c>--scene</c> (a build index or a name), or the first one.</summary>
    public static void LoadFirst(World world, string? scene)
    {
        if (scene is null)
        {
            world.Scenes.LoadScene(0);
        }
        else if (int.TryParse(scene, out var index))
        {
            world.Scenes.LoadScene(index);
        }
        else
        {
            world.Scenes.LoadScene(scene);
        }
    }
}
