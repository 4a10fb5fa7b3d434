namespace Brisa.Network;

/// <summary>The queueing operations both roles offer the manager; each builds one datagram and touches no socket.</summary>
public interface IPacketQueue
{
    void Action_AddPacket(byte[] _byteData, DravSendType _type);

    void Action_AddPacket(string _stringData, DravSendType _type);

    void Action_AddPacket(byte[] _byteData, string _targetIP);

    void Action_AddPacket(string _stringData, string _targetIP);
}
