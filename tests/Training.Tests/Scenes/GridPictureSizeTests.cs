using System.Diagnostics;
using System.Numerics;
using Brisa.Media;
using Brisa.Network;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>
/// A trainer's grid and a trainee's run in worlds of their own on the simulated clock, over loopback
/// (broadcasts on 127.255.255.255 only, free ports): the grid finds the trainee by discovery, watches
/// it through its cell's own client role on an address of the cell's own, and the picture's size
/// follows what the observers need.
/// </summary>
public sealed class GridPictureSizeTests : IDisposable
{
    private readonly World _trainee = new(WorldOptions.Simulated(60));
    private readonly World _grid = new(WorldOptions.Simulated(60));
    private World? _plain;

    public void Dispose()
    {
        _plain?.Shutdown();
        _grid.Shutdown();
        _trainee.Shutdown();
    }

    private void StepUntil(Func<bool> condition, string what, double maxSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        var end = _trainee.Clock.GameTime + maxSeconds;
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 60_000 || _trainee.Clock.GameTime > end)
            {
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what} (at {_trainee.Clock.GameTime:0.00} s; streaming {Size.Streaming}, asks {Size.Asks})");
            }
            // A moving view, so every capture differs and goes out.
            _trainee.Headset.Yaw += 1;
            _trainee.Step();
            _grid.Step();
            _plain?.Step();
            // Real sockets between the worlds: give the receivers a moment; the condition decides.
            Thread.Sleep(1);
        }
    }

    private TraineePictureSize Size => _trainee.FindComponent<TraineePictureSize>()!;

    private TraineeGrid Grid => _grid.FindComponent<TraineeGrid>()!;

    [Fact]
    public void A_cell_asks_for_a_small_picture_an_opened_one_for_the_full_one_and_an_observer_that_asks_nothing_gets_the_full_one()
    {
        var (server, client, discovery) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var shared = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = server,
            ClientListenPort = client,
            DiscoveryPort = discovery,
        };
        NetworkOverrides.Provide(_trainee, shared);
        // The grid learns the trainee's port from discovery alone.
        NetworkOverrides.Provide(_grid, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, ClientListenPort = client, DiscoveryPort = discovery });
        foreach (var world in new[] { _trainee, _grid })
        {
            world.AddRenderer(world.Graphics);
        }
        _trainee.Input.Gyro.ReportsHeadPose = true;
        _trainee.Scenes.Register(new SceneDefinition("Trainee", scene => TraineeStreaming.Add(scene, HeadsetRig.Build(scene))));
        _grid.Scenes.Register(ObserverGridScene.Definition);
        _trainee.Scenes.LoadScene(0);
        _grid.Scenes.LoadScene(0);
        _trainee.Step();
        _grid.Step();
        // A still headless picture would go out once, before the cell is there.
        foreach (var encoder in _trainee.FindComponents<GameViewEncoder>(includeInactive: true))
        {
            encoder.ignoreSimilarTexture = false;
        }
        var full = (TraineeStreaming.ViewResolution, TraineeStreaming.ViewFps);
        var small = (new Vector2(GridCell.CellPicture.Width, GridCell.CellPicture.Height), GridCell.CellFps);

        StepUntil(() => Grid.Cells.Count == 1 && Grid.Cells[0].FramesShown > 0, "the grid's first cell and its first frame");
        var cell = Grid.Cells[0];
        Assert.Equal(TraineeGrid.CellBindAddress(Environment.ProcessId, 0), cell.Manager!.ClientSettings.BindAddress);
        Assert.Equal(server, cell.Port);
        StepUntil(() => Size.Streaming == small && cell.LastFrameSize.Width <= GridCell.CellPicture.Width, "the cell's small picture");
        Assert.All(cell.Sounds, s => Assert.False(s!.Enabled));

        Grid.Action_OpenCell(1);
        StepUntil(() => cell.FullFrameAt is not null, "the full picture after opening");
        Assert.Equal(full, Size.Streaming);
        Assert.All(cell.Sounds, s => Assert.True(s!.Enabled));

        Grid.Action_OpenCell(0);
        StepUntil(() => Size.Streaming == small, "the small picture again after closing");
        Assert.All(cell.Sounds, s => Assert.False(s!.Enabled));

        // A plain observer asks for nothing: the stream is full for it, although the cell still asks for less.
        _plain = new World(WorldOptions.Simulated(60));
        NetworkOverrides.Provide(_plain, new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = server,
            ClientListenPort = client,
            DiscoveryPort = discovery,
            ServerIP = NetworkAddresses.Loopback,
            BindAddress = NetworkAddresses.Loopback,
        });
        _plain.AddRenderer(_plain.Graphics);
        _plain.Scenes.Register(ObserverScene.Definition);
        _plain.Scenes.LoadScene(0);
        _plain.Step();
        StepUntil(() => _trainee.FindComponent<WatchersBadge>()!.Watching == 2 && Size.Streaming == full, "the full stream for the plain observer");
        StepUntil(() => Size.Asks == 1, "the cell's ask again after the newcomer");
        Assert.Equal(full, Size.Streaming);
    }
}
