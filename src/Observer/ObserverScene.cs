using System.Numerics;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Observer.Assessment;
using FireDrill.Observer.Panorama;
using FireDrill.Observer.PointCloud;
using FireDrill.Observer.Trainer;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;
using FireDrill.Training.SessionRecords;

namespace FireDrill.Observer;

/// <summary>
/// The observer: a network manager in the client role that finds the trainee's machine by itself
/// (or, asked for, a StereoPi receiver), the trainee's view as it arrives (or, asked for with
/// <see cref="RunSettings.Panorama"/>, the trainee's 360° panorama to look around in), the trainee's
/// sound, the frame rate, the list of trainees found by the discovery search, the 3D view of the
/// trainee's point cloud (key V), the session record at the end of the run and, when asked for, the
/// trainer's camera and voice sent back.
/// </summary>
public static class ObserverScene
{
    public const string Name = "Observer";

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.NetworkType = DravNetworkType.Client);
        var view = RunSettings.Of(scene.World).Panorama ? ObserverPanorama.Add(scene, manager) : ObserverView.Add(scene, manager);
        ObserverPointCloud.Add(scene, manager, view.GetComponent<RawImage>());
        ObserverSound.Add(scene, manager);
        ObserverPictures.Add(scene, manager);
        TrainerStreaming.Add(scene, manager);
        SessionRecordReceiving.Add(scene, manager);
        FrameRateDisplay.Add(scene);
        var timeline = ObserverTimeline.Add(scene, manager);
        // The overlay names the trainee as the assessment has heard of them.
        view.GetComponent<ObserverViewDisplay>()!.Assessment = timeline;
        AddTraineeSearch(scene, manager, timeline);
    }

    /// <summary>A discovery client on <paramref name="holder"/> that goes on searching, so a trainee started later still appears.</summary>
    public static NetworkDiscovery AddSearch(SceneObject holder) => holder.AddComponent<NetworkDiscovery>(d =>
    {
        d.NT = NetworkDiscovery.NetworkType.Client;
        d.StopAfterFoundIP = false;
        // Nothing of the trainer's scene has to settle first: the first picture comes that much sooner.
        d.StartDelay = 0;
        // Unanswered requests are the normal state of a search: the list says "Searching", the log stays quiet.
        d.ShowLog = false;
    });

    /// <summary>
    /// The object "Trainees": a discovery client that goes on searching (a trainee started later
    /// still appears) and the list of the trainees that answered in the top-right corner, from
    /// which the number keys choose.
    /// </summary>
    private static void AddTraineeSearch(Scene scene, DravNetworkManager manager, ObserverAssessment names)
    {
        var trainees = scene.CreateObject("Trainees");
        var discovery = AddSearch(trainees);
        var list = trainees.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopRight;
            t.Offset = new Vector2(-12, -12);
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        var chooser = trainees.AddComponent<TraineeChooser>(c =>
        {
            c.Discovery = discovery;
            c.Manager = manager;
            c.List = list;
            c.Assessment = names;
        });
        discovery.GetServerIP_Event.AddListener(chooser.OnTraineeAnswered);
    }
}
