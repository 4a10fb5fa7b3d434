using System.Diagnostics;
using Brisa.Network;
using Brisa.Pairing;
using FireDrill.Observer.Grid;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>
/// A trainer's grid and a trainee's run in worlds of their own on the simulated clock, over loopback
/// (broadcasts on 127.255.255.255 only, free ports): the grid finds the trainee by discovery and
/// watches it through its cell's own client role on an address of the cell's own.
/// </summary>
public abstract class GridAndTrainee : IDisposable
{
    protected World Trainee { get; } = new(WorldOptions.Simulated(60));

    protected World GridWorld { get; } = new(WorldOptions.Simulated(60));

    protected int ServerPort { get; } = TestPorts.FreeUdpPort();

    protected int ClientPort { get; } = TestPorts.FreeUdpPort();

    protected int DiscoveryPort { get; } = TestPorts.FreeUdpPort();

    protected TraineeGrid Grid => GridWorld.FindComponent<TraineeGrid>()!;

    public virtual void Dispose()
    {
        GridWorld.Shutdown();
        Trainee.Shutdown();
        GC.SuppressFinalize(this);
    }

    /// <summary>A further world a test steps with the two.</summary>
    protected virtual void StepAlso()
    {
    }

    /// <summary>What a test says of its progress when a wait times out.</summary>
    protected virtual string Progress => "";

    protected void StepUntil(Func<bool> condition, string what, double maxSeconds = 30, int sleepMs = 1)
    {
        var clock = Stopwatch.StartNew();
        var end = Trainee.Clock.GameTime + maxSeconds;
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 60_000 || Trainee.Clock.GameTime > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what} (at {Trainee.Clock.GameTime:0.00} s; {Progress})");
            }
            // A moving view, so every capture differs and goes out.
            Trainee.Headset.Yaw += 1;
            Trainee.Step();
            GridWorld.Step();
            StepAlso();
            // Real sockets between the worlds: give the receivers a moment; the condition decides.
            Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Both worlds with their scenes; the trainee pairs its observers with <paramref name="pairing"/>, when given.</summary>
    protected void Start(PairingHost? pairing = null, Action<TraineeGrid>? grid = null)
    {
        NetworkOverrides.Provide(Trainee, new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = ServerPort,
            ClientListenPort = ClientPort,
            DiscoveryPort = DiscoveryPort,
            TraineePairing = pairing,
        });
        // The grid learns the trainee's port from discovery alone.
        NetworkOverrides.Provide(GridWorld, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, ClientListenPort = ClientPort, DiscoveryPort = DiscoveryPort });
        foreach (var world in new[] { Trainee, GridWorld })
        {
            world.AddRenderer(world.Graphics);
        }
        Trainee.Input.Gyro.ReportsHeadPose = true;
        Trainee.Scenes.Register(new SceneDefinition("Trainee", scene => TraineeStreaming.Add(scene, HeadsetRig.Build(scene))));
        GridWorld.Scenes.Register(ObserverGridScene.Definition);
        if (grid is not null)
        {
            GridWorld.Scenes.SceneLoaded += _ => grid(Grid);
        }
        Trainee.Scenes.LoadScene(0);
        GridWorld.Scenes.LoadScene(0);
        Trainee.Step();
        GridWorld.Step();
        // A still headless picture would go out once, before the cell is there.
        foreach (var encoder in Trainee.FindComponents<Brisa.Media.View.GameViewEncoder>(includeInactive: true))
        {
            encoder.ignoreSimilarTexture = false;
        }
    }
}
