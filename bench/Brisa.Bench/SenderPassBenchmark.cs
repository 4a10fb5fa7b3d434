using BenchmarkDotNet.Attributes;
using Brisa.Network;
using Brisa.Network.Server;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The cost of one server sender pass with 8 registered clients on loopback: a full pass (30 queued
/// datagrams of 8,210 bytes to each client, 240 sends) and an idle pass (timeouts and heartbeat checks).
/// </summary>
[MemoryDiagnoser]
public class SenderPassBenchmark
{
    private ServerRig _rig = null!;
    private DravPacket _packet;

    [GlobalSetup]
    public void Setup()
    {
        var port = BenchPorts.FreePair();
        _rig = new ServerRig(clients: 8, mainThreadSender: true, serverPort: port, clientPort: port + 1);
        // Stop the per-frame sender: the benchmark runs the passes itself.
        _rig.Server.StopAllSequences();
        _packet = new DravPacket(Datagram.Data(DatagramKind.Bytes, DravSendType.All, new byte[8208]), null, DravSendType.All, null);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void FullPass()
    {
        for (var i = 0; i < DravServer.PacketsPerPass; i++)
        {
            _rig.Server.Action_AddPacket(_packet);
        }
        _rig.Server.Sender();
    }

    [Benchmark]
    public void IdlePass() => _rig.Server.Sender();
}
