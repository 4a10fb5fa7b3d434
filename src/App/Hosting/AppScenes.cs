using FireDrill.App.Demo;
using FireDrill.Observer;
using FireDrill.Observer.Grid;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Hosting;

/// <summary>The scenes of the application, in build order.</summary>
public static class AppScenes
{
    /// <summary>Build index 0: the start scene; 1: the training, which the start scene and the restart load by index.</summary>
    public static void Register(World world)
    {
        foreach (var definition in All)
        {
            world.Scenes.Register(definition);
        }
    }

    private static IReadOnlyList<SceneDefinition> All =>
        [StartScene.Definition, TrainingScene.Definition, DemoScene.Definition, ObserverScene.Definition, SoundCheckScene.Definition, ObserverGridScene.Definition];

    /// <summary>The scene names in build order, as <c>--scene</c> takes them.</summary>
    public static IReadOnlyList<string> Names => [.. All.Select(d => d.Name)];

    /// <summary>
    /// The registered name for what <c>--scene</c> was given: a build index or a name in any case;
    /// null when no scene answers to it.
    /// </summary>
    public static string? Resolve(string scene)
    {
        var names = Names;
        if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            return index < names.Count ? names[index] : null;
        }
        return names.FirstOrDefault(n => string.Equals(n, scene, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The first scene for the command line: <c>--scene</c> if given, else the observer (or its grid) for <c>observe</c>, else scene 0.</summary>
    public static void LoadFirst(World world, AppOptions options) =>
        LoadFirst(world, options.Scene ?? (options.Mode == AppMode.Observe ? (options.Grid ? ObserverGridScene.Name : ObserverScene.Name) : null));

    /// <summary>Loads the scene named by <c>--scene</c> (a build index or a name), or the first one.</summary>
    public static void LoadFirst(World world, string? scene)
    {
        if (scene is null)
        {
            world.Scenes.LoadScene(0);
            return;
        }
        // A run with no scene would only spin: refuse before anything starts.
        var name = Resolve(scene) ?? throw new BadInputException($"there is no scene '{scene}'; the scenes are {string.Join(", ", Names)}");
        world.Scenes.LoadScene(name);
    }
}
