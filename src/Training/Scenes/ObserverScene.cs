using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The observer: a network manager in the client role that finds the trainee's machine by itself,
/// the trainee's view as it arrives (or, asked for with <see cref="RunSettings.Panorama"/>, the
/// trainee's 360° panorama to look around in), the trainee's sound, and the frame rate.
/// </summary>
public static class ObserverScene
{
    public const string Name = "Observer";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
        if (RunSettings.Of(scene.World).Panorama)
        {
            ObserverPanorama.Add(scene, manager);
        }
        else
        {
            ObserverView.Add(scene, manager);
        }
        ObserverSound.Add(scene, manager);
        FrameRateDisplay.Add(scene);
        ObserverTimeline.Add(scene, manager);
    }
}
