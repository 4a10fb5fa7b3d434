namespace Brisa.Network;

/// <summary>Where a datagram goes. Its value is byte 1 of a data datagram.</summary>
public enum DravSendType
{
    /// <summary>The server and every client.</summary>
    All = 0,

    /// <summary>The server only.</summary>
    Server = 1,

    /// <summary>Everybody except the sender; sent by the server, every client.</summary>
    Others = 2,

    /// <summary>The one device whose IPv4 address is given.</summary>
    TargetIP = 3,
}
