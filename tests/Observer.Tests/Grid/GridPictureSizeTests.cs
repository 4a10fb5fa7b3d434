using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Observer.Grid;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.Grid;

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

    private void StepUntil(Func<bool> condition, string what, double maxSeconds = 30, int sleepMs = 1)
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
            Thread.Sleep(sleepMs);
        }
    }

    private readonly int _server = TestPorts.FreeUdpPort();
    private readonly int _client = TestPorts.FreeUdpPort();
    private readonly int _discovery = TestPorts.FreeUdpPort();
    private static readonly (Vector2, float) s_full = (TraineeStreaming.ViewResolution, TraineeStreaming.ViewFps);
    private static readonly (Vector2, float) s_small = (new Vector2(GridCell.CellPicture.Width, GridCell.CellPicture.Height), GridCell.CellFps);

    private void Start()
    {
        var shared = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = _server,
            ClientListenPort = _client,
            DiscoveryPort = _discovery,
        };
        NetworkOverrides.Provide(_trainee, shared);
        // The grid learns the trainee's port from discovery alone.
        NetworkOverrides.Provide(_grid, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast, ClientListenPort = _client, DiscoveryPort = _discovery });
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
    }

    /// <summary>The trainee found, its cell watching it and asking for the small picture.</summary>
    private GridCell CellOnSmallPicture()
    {
        // Discovery asks on the wall clock, once a second: the simulated one must not run far ahead of it.
        StepUntil(() => Grid.Cells.Count == 1 && Grid.Cells[0].FramesShown > 0, "the grid's first cell and its first frame", maxSeconds: 60, sleepMs: 5);
        var cell = Grid.Cells[0];
        StepUntil(() => Size.Streaming == s_small && cell.LastFrameSize.Width <= GridCell.CellPicture.Width, "the cell's small picture");
        return cell;
    }

    private TraineePictureSize Size => _trainee.FindComponent<TraineePictureSize>()!;

    private TraineeGrid Grid => _grid.FindComponent<TraineeGrid>()!;

    [Fact]
    public void A_cell_asks_for_a_small_picture_an_opened_one_for_the_full_one_and_an_observer_that_asks_nothing_gets_the_full_one()
    {
        Start();
        var cell = CellOnSmallPicture();
        Assert.Equal(TraineeGrid.CellBindAddress(Environment.ProcessId, 0), cell.Manager!.ClientSettings.BindAddress);
        Assert.Equal(_server, cell.Port);
        Assert.All(cell.Sounds, s => Assert.False(s!.Enabled));

        Grid.Action_OpenCell(1);
        StepUntil(() => cell.FullFrameAt is not null, "the full picture after opening");
        Assert.Equal(s_full, Size.Streaming);
        Assert.All(cell.Sounds, s => Assert.True(s!.Enabled));

        Grid.Action_OpenCell(0);
        StepUntil(() => Size.Streaming == s_small, "the small picture again after closing");
        Assert.All(cell.Sounds, s => Assert.False(s!.Enabled));

        // A plain observer asks for nothing: the stream is full for it, although the cell still asks for less.
        _plain = new World(WorldOptions.Simulated(60));
        NetworkOverrides.Provide(_plain, new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = _server,
            ClientListenPort = _client,
            DiscoveryPort = _discovery,
            ServerIP = NetworkAddresses.Loopback,
            BindAddress = NetworkAddresses.Loopback,
        });
        _plain.AddRenderer(_plain.Graphics);
        _plain.Scenes.Register(ObserverScene.Definition);
        _plain.Scenes.LoadScene(0);
        _plain.Step();
        StepUntil(() => _trainee.FindComponent<WatchersBadge>()!.Watching == 2 && Size.Streaming == s_full, "the full stream for the plain observer");
        StepUntil(() => Size.Asks == 1, "the cell's ask again after the newcomer");
        Assert.Equal(s_full, Size.Streaming);
    }

    [Fact]
    public void A_peer_that_speaks_only_the_protocol_gets_the_full_stream_beside_a_cell_and_the_cell_its_small_one_once_it_left()
    {
        Start();
        CellOnSmallPicture();
        // A bare socket: it registers with a handshake and keeps its registration with more of them, and asks for nothing.
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.7"), _client));
        var trainee = new IPEndPoint(IPAddress.Loopback, _server);
        var views = 0;
        var buffer = new byte[65_536];
        var lastHandshake = Stopwatch.StartNew();
        peer.SendTo([Datagram.HandshakeSignal], trainee);
        StepUntil(() =>
        {
            if (lastHandshake.ElapsedMilliseconds > 500)
            {
                peer.SendTo([Datagram.HandshakeSignal], trainee);
                lastHandshake.Restart();
            }
            while (peer.Available > 0)
            {
                var n = peer.Receive(buffer);
                // The view's chunks: label 1001 at the start of a data datagram's payload.
                if (n >= Datagram.HeaderLength + 4 && Datagram.IsData(buffer.AsSpan(0, n))
                    && BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(Datagram.HeaderLength)) == 1001)
                {
                    views++;
                }
            }
            return views > 0 && Size.Streaming == s_full;
        }, "the peer's view chunks and the full stream");

        peer.SendTo([Datagram.CloseSignal], trainee);
        StepUntil(() => _trainee.FindComponent<WatchersBadge>()!.Watching == 1 && Size.Streaming == s_small, "the small picture again once the peer left");
    }
}
