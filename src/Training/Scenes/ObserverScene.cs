using Brisa.Network;
using FireDrill.Training.SessionRecords;

namespace FireDrill.Training.Scenes;

/// <summary>The observer: a network manager in the client role that finds the trainee's machine by itself, the trainee's view as it arrives, the trainee's sound, the session record at the finish and, when asked for, the trainer's camera and voice sent back.</summary>
public static class ObserverScene
{
    public const string Name = "Observer";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
        ObserverView.Add(scene, manager);
        ObserverSound.Add(scene, manager);
        ObserverPictures.Add(scene, manager);
        TrainerStreaming.Add(scene, manager);
        SessionRecordReceiving.Add(scene, manager);
    }
}
