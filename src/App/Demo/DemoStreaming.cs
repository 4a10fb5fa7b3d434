using Brisa.Network;
using FireDrill.Engine;

namespace FireDrill.App.Demo;

/// <summary>The streaming side of the demo room: a server that observers find, and the setup that starts streaming once the room has settled.</summary>
public static class DemoStreaming
{
    /// <summary>Seconds after the load at which <see cref="StreamingServerSetup.AfterFewSeconds"/> is raised.</summary>
    public const float StartStreamingAfter = 3;

    public static void Add(Scene scene)
    {
        var streaming = scene.CreateObject("Streaming");
        streaming.AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Server);
        streaming.AddComponent<StreamingServerSetup>(s => s.TimeAfterInit = StartStreamingAfter);
    }
}
