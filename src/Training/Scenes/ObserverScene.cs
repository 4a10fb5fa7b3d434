using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>The observer: a network manager in the client role that finds the trainee's machine by itself, the trainee's view as it arrives, and the trainee's sound.</summary>
public static class ObserverScene
{
    public const string Name = "Observer";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
        ObserverView.Add(scene, manager);
        ObserverSound.Add(scene, manager);
        ObserverTimeline.Add(scene, manager);
    }
}
