using Brisa.Network;
using Brisa.Requests;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Panorama;

/// <summary>
/// The observer's ask for the trainee's panorama: repeated every <see cref="RepeatSeconds"/> of real
/// time while switched on (the trainee lets an ask lapse after <see cref="TraineeStreamSwitch.AskLastsSeconds"/>),
/// and withdrawn when switched off or quitting.
/// </summary>
public sealed class PanoramaRequester : Behaviour
{
    public const double RepeatSeconds = 1;

    public DravNetworkManager? Manager;

    /// <summary>This observer's id in its requests: random per run.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private double _sentAt = double.NegativeInfinity;

    protected override void OnUpdate()
    {
        if (Clock.RealTime - _sentAt >= RepeatSeconds && Manager is { Client.IsConnected: true })
        {
            _sentAt = Clock.RealTime;
            Manager.SendToServer(ObserverRequest.Panorama(ObserverId, on: true).ToChunk());
        }
    }

    protected override void OnDisable() => Withdraw();

    protected override void OnApplicationQuit() => Withdraw();

    private void Withdraw()
    {
        if (Manager is { Client.IsConnected: true } && !double.IsNegativeInfinity(_sentAt))
        {
            Manager.SendToServer(ObserverRequest.Panorama(ObserverId, on: false).ToChunk());
        }
        _sentAt = double.NegativeInfinity;
    }
}
