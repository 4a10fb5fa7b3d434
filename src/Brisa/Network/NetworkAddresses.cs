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

    /// <summary>Slots of <see cref="OwnLoopback"/> per process.</summary>
    public const int LoopbackSlots = 16;

    /// <summary>
    /// A loopback address of process <paramref name="processId"/>'s own, one per <paramref name="slot"/>
    /// (0 to <see cref="LoopbackSlots"/> − 1). A server on this machine sends to each client's address at
    /// one client port and keeps one registration per address, so every client of the machine that
    /// watches it needs an address of its own: the process id and the slot spelled in the 24 bits of
    /// 127.0.0.0/8, so two processes share none, clear of 127.0.0.x (the servers, and clients told an
    /// address) and of the broadcast address 127.255.255.255.
    /// </summary>
    public static string OwnLoopback(int processId, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(processId);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, LoopbackSlots);
        const int span = (1 << 20) - 32;
        var value = ((processId % span) + 16) * LoopbackSlots + slot;
        return $"127.{(value >> 16) & 0xFF}.{(value >> 8) & 0xFF}.{value & 0xFF}";
    }
}
