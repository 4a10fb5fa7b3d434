namespace Brisa.Network;

/// <summary>The role a network manager plays.</summary>
public enum DravNetworkType
{
    Server = 0,
    Client = 1,
    StereoPi = 2,
}
