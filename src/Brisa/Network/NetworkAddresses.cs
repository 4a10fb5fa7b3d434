namespace Brisa.Network;

/// <summary>Address texts the network roles start from.</summary>
public static class NetworkAddresses
{
    /// <summary>The limited broadcast address: every host of the local network.</summary>
    public const string Broadcast = "255.255.255.255";

    /// <summary>The broadcast address of the loopback network: every socket of this machine only.</summary>
    public const string LoopbackBroadcast = "127.255.255.255";

    /// <summary>Every local address, for binding.</summary>
    public const string Any = "0.0.0.0";

    public const string Loopback = "127.0.0.1";
}
