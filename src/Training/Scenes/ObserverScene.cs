using Brisa.Network;
using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

/// <summary>The observer: a network manager in the client role that finds the trainee's machine by itself, and plays the trainee's sound.</summary>
public static class ObserverScene
{
    public const string Name = "Observer";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var network = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
        ObserverSound.Add(scene, network);
    }
}
