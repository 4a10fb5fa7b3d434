namespace Brisa.Network.StereoPi;

/// <summary>The StereoPi role's settings, edited in the scene.</summary>
public sealed class DravStereoPiSettings
{
    /// <summary>Transport used towards the camera board.</summary>
    public DravProtocol StereoPiProtocol = DravProtocol.UDP;

    /// <summary>Port on which the StereoPi role listens.</summary>
    public int ClientListenPort = 3001;

    /// <summary>Where the wake-up byte goes, on <see cref="ClientListenPort"/>.</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Take datagrams and connections only from loopback addresses.</summary>
    public bool LoopbackOnly;

    /// <summary>Mirror: the StereoPi role receives data.</summary>
    public bool IsConnected;
}
