using Brisa.Network;
using FireDrill.Engine;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Demo;

/// <summary>The streaming side of the demo room: a server that observers find, the setup that starts streaming once the room has settled, and the room's sound for them.</summary>
public static class DemoStreaming
{
    /// <summary>Seconds after the load at which <see cref="StreamingServerSetup.AfterFewSeconds"/> is raised.</summary>
    public const float StartStreamingAfter = 3;

    public static void Add(Scene scene)
    {
        var streaming = scene.CreateObject("Streaming");
        var manager = streaming.AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Server);
        var setup = streaming.AddComponent<StreamingServerSetup>(s => s.TimeAfterInit = StartStreamingAfter);
        TraineeSound.Add(scene, manager, setup);
    }
}
