using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Engine;

namespace Brisa.Tests.Network.Discovery;

/// <summary>
/// One device running a <see cref="NetworkDiscovery"/> in its own world on the simulated clock,
/// broadcasting on the loopback network only and hearing only loopback sources. What the
/// component's events report is collected. Disposing waits until its workers have ended.
/// </summary>
public sealed class DiscoveryNode : IDisposable
{
    public DiscoveryNode(NetworkDiscovery.NetworkType role, int port, Action<NetworkDiscovery>? configure = null, TickCounter? ticks = null)
    {
        World = new World(WorldOptions.Simulated(72));
        if (ticks is not null)
        {
            World.Service(_ => ticks);
        }
        World.Service(_ => new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, LoopbackOnly = true });
        World.Scenes.Register(new SceneDefinition("Discovery", scene =>
            Discovery = scene.CreateObject("Discovery").AddComponent<NetworkDiscovery>(d =>
            {
                d.NT = role;
                d.port = port;
                d.GetStreamingServerPort_Event.AddListener(Ports.Add);
                d.GetServerIP_Event.AddListener(address => Servers.Add((address, d.StreamingPort)));
                d.GetClientIP_Event.AddListener(Clients.Add);
                configure?.Invoke(d);
            })));
        World.Scenes.LoadScene(0);
        World.Step();
    }

    public World World { get; }

    public NetworkDiscovery Discovery { get; private set; } = null!;

    /// <summary>Client role: each answering server with the port it announced, in the order the events came.</summary>
    public List<(string Address, int Port)> Servers { get; } = [];

    public List<int> Ports { get; } = [];

    public List<string> Clients { get; } = [];

    public IEnumerable<string> Logged(string prefix) =>
        World.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public void Step(int frames = 1) => World.Run(frames);

    /// <summary>Steps past the 2.5 s start wait, after which the role's worker runs.</summary>
    public void Start() => World.RunFor(NetworkDiscovery.StartDelaySeconds + 0.1);

    public void Dispose() => Workers.ShutDownAndWait(World, "discovery workers");
}
