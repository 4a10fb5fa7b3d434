namespace Brisa.Network;

public enum DravProtocol
{
    UDP = 0,
    TCP = 1,
}
