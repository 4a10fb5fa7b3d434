using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Server;

namespace Brisa.Tests.Network;

/// <summary>
/// One device in a test: its own world on the simulated clock with its own tick counter, and a
/// network manager on a scene object. Broadcasts go to the loopback network only. Disposing shuts
/// the world down and waits until every worker it started has ended.
/// </summary>
public sealed class NetNode : IDisposable
{
    public NetNode(DravNetworkType role, int serverPort, int clientPort, Action<DravNetworkManager>? configure = null)
    {
        World = new World(WorldOptions.Simulated(72));
        TickCounter.Provide(World, Ticks);
        NetworkOverrides.Provide(World, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast });
        World.Trace.AddSink(Trace);
        World.Scenes.Register(new SceneDefinition("Net", scene =>
            Manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = role;
                m.ServerSettings.ServerListenPort = serverPort;
                m.ClientSettings.ClientListenPort = clientPort;
                m.OnClientConnectedEvent.AddListener(Connected.Add);
                m.OnClientDisconnectedEvent.AddListener(Disconnected.Add);
                m.OnFoundServerEvent.AddListener(Found.Add);
                m.OnLostServerEvent.AddListener(Lost.Add);
                m.OnReceivedByteDataEvent.AddListener(Bytes.Add);
                m.OnReceivedStringDataEvent.AddListener(Texts.Add);
                m.GetRawReceivedData.AddListener(Raw.Add);
                configure?.Invoke(m);
            })));
        World.Scenes.LoadScene(0);
        World.Step();
    }

    public World World { get; }

    public ManualTickCounter Ticks { get; } = new();

    public TraceRecorder Trace { get; } = new();

    public DravNetworkManager Manager { get; private set; } = null!;

    public DravServer Server => Manager.Server ?? throw new InvalidOperationException("no server role");

    public DravClient Client => Manager.Client ?? throw new InvalidOperationException("no client role");

    public List<string> Connected { get; } = [];

    public List<string> Disconnected { get; } = [];

    public List<string> Found { get; } = [];

    public List<string> Lost { get; } = [];

    public List<byte[]> Bytes { get; } = [];

    public List<string> Texts { get; } = [];

    public List<byte[]> Raw { get; } = [];

    public void Step(int frames = 1) => World.Run(frames);

    /// <summary>Steps past the role's 0.5 s start wait until its receiver has bound its socket.</summary>
    public void StartRoles()
    {
        World.RunFor(0.6);
        Net.StepUntil(() => Manager.Server?.IsListening ?? Manager.Client?.IsListening ?? false, "the role to listen", World);
    }

    public void Dispose() => Workers.ShutDownAndWait(World, "network workers");
}
