using Brisa.Media.PointCloud;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Training.Building;

namespace FireDrill.Training.Trainee;

/// <summary>
/// Decides which of the trainee's streams run: none before the scene has settled
/// (<see cref="Action_Start"/>) or while the device sleeps; the view and the sound otherwise; the
/// panorama and the point cloud each only while at least one observer asks for it. Observers ask
/// again every second (the observer's <c>PanoramaRequester</c>, <c>PointCloudViewer</c>), and an ask
/// older than <see cref="AskLastsSeconds"/> lapses, so an observer that went away without a word
/// stops them too. While asleep it tells the
/// observers so (<see cref="IdleMessage"/>, repeated every second for those who join meanwhile).
/// </summary>
public sealed class TraineeStreamSwitch : Behaviour
{
    /// <summary>Text sent to observers while the trainee's device sleeps.</summary>
    public const string IdleMessage = "trainee idle";

    /// <summary>Text sent to observers when it wakes.</summary>
    public const string ActiveMessage = "trainee active";

    /// <summary>Seconds (real time) an observer's ask for the panorama holds without being repeated.</summary>
    public const double AskLastsSeconds = 3;

    private const double IdleRepeatSeconds = 1;

    public DravNetworkManager? Manager;

    public GameViewEncoder? View;

    public GameViewEncoder? Panorama;

    public Behaviour?[] Sounds = [];

    public DravPCStreamEncoder? PointCloud;

    private readonly Dictionary<string, double> _panoramaAskedAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _pointCloudAskedAt = new(StringComparer.Ordinal);
    private double _idleSentAt = double.NegativeInfinity;

    public bool Started { get; private set; }

    public bool Asleep { get; private set; }

    /// <summary>Observers whose ask for the panorama holds.</summary>
    public int PanoramaAsks => _panoramaAskedAt.Count;

    /// <summary>Observers whose ask for the point cloud holds.</summary>
    public int PointCloudAsks => _pointCloudAskedAt.Count;

    /// <summary>The scene has settled: streaming may begin.</summary>
    public void Action_Start()
    {
        Started = true;
        Apply();
    }

    public void Action_Sleep()
    {
        Asleep = true;
        Apply();
        SendIdle();
    }

    public void Action_Wake()
    {
        Asleep = false;
        Apply();
        Manager?.SendToAll(ActiveMessage);
    }

    /// <summary>An observer asks for the panorama ("on" true) or no longer wants it.</summary>
    public void Action_PanoramaRequest(ObserverRequest request) => Ask(_panoramaAskedAt, request);

    /// <summary>An observer asks for the point cloud ("on" true) or no longer wants it.</summary>
    public void Action_PointCloudRequest(ObserverRequest request) => Ask(_pointCloudAskedAt, request);

    private void Ask(Dictionary<string, double> asks, ObserverRequest request)
    {
        if (request.Flag("on"))
        {
            asks[request.Observer] = Clock.RealTime;
        }
        else
        {
            asks.Remove(request.Observer);
        }
        Apply();
    }

    private static void Lapse(Dictionary<string, double> asks, double now)
    {
        foreach (var (observer, at) in asks)
        {
            if (now - at > AskLastsSeconds)
            {
                asks.Remove(observer);
            }
        }
    }

    protected override void OnUpdate()
    {
        var now = Clock.RealTime;
        Lapse(_panoramaAskedAt, now);
        Lapse(_pointCloudAskedAt, now);
        if (Asleep && now - _idleSentAt >= IdleRepeatSeconds)
        {
            SendIdle();
        }
        Apply();
    }

    private void Apply()
    {
        var streaming = Started && !Asleep;
        if (View is not null)
        {
            View.Enabled = streaming;
        }
        foreach (var sound in Sounds)
        {
            if (sound is not null)
            {
                sound.Enabled = streaming;
            }
        }
        if (Panorama is not null)
        {
            Panorama.Enabled = streaming && _panoramaAskedAt.Count > 0;
        }
        var pointCloud = streaming && _pointCloudAskedAt.Count > 0;
        if (PointCloud is not null && PointCloud.Enabled != pointCloud)
        {
            PointCloud.Enabled = pointCloud;
            Log.Info(pointCloud ? "point cloud: an observer asked for it, streaming" : "point cloud: stopped (nobody asks for it, or the trainee's device sleeps)");
        }
    }

    private void SendIdle()
    {
        _idleSentAt = Clock.RealTime;
        Manager?.SendToAll(IdleMessage);
    }
}
