using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Observer.Grid;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>
/// Two trainees of one machine seen through the grid's shared client port (their machine stands at
/// 127.0.0.2 here): the second gets its cell only once the first cell knows its trainee's port; when
/// both go silent both cells stop watching, then register again one at a time as they answer; a
/// cell whose trainee sends nothing stops watching after a while.
/// </summary>
public sealed class TraineeGridSharedMachineTests : IDisposable
{
    private const string Machine = "127.0.0.2";

    private readonly World _world = new(WorldOptions.Simulated(60));
    private readonly int _clientPort = TestPorts.FreeUdpPort();
    private readonly Dictionary<int, UdpClient> _trainees = [];
    private TraineeGrid _grid = null!;
    private NetworkDiscovery _discovery = null!;

    public TraineeGridSharedMachineTests()
    {
        foreach (var port in new[] { TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort() })
        {
            _trainees[port] = new UdpClient(new IPEndPoint(IPAddress.Parse(Machine), port));
        }
        _world.Scenes.Register(new SceneDefinition("Grid", scene =>
        {
            var holder = scene.CreateObject("Grid");
            _discovery = holder.AddComponent<NetworkDiscovery>(d => d.Enabled = false);
            _grid = holder.AddComponent<TraineeGrid>(g =>
            {
                g.Discovery = _discovery;
                g.MakeCell = (address, port, index) => WatchingCell.Add(scene, address, port, index, _clientPort, shareListenPort: true);
            });
        }));
        _world.Scenes.LoadScene(0);
        _world.Step();
    }

    public void Dispose()
    {
        _world.Shutdown();
        foreach (var trainee in _trainees.Values)
        {
            trainee.Dispose();
        }
    }

    [Fact]
    public void A_second_trainee_of_a_machine_waits_until_the_first_cell_knows_its_trainee_and_both_restart_one_at_a_time()
    {
        var (first, second) = (_trainees.Keys.First(), _trainees.Keys.Last());
        Answer(first);
        Answer(second);
        Assert.Single(_grid.Cells);
        StreamUntilKnown(0, first);
        Answer(second);
        Assert.Equal([first, second], _grid.Cells.Select(c => c.Port));
        StreamUntilKnown(1, second);

        // Both fall silent: both cells stop watching, and come back one at a time as their trainees answer.
        _world.RunFor(ObserverViewDisplay.LeftAfterSeconds + 0.5);
        Assert.All(_grid.Cells, c => Assert.NotNull(c.LeftAt));
        Assert.All(_grid.Cells, c => Assert.Null(c.Manager!.Client));
        Answer(first);
        Answer(second);
        Assert.NotNull(_grid.Cells[0].Manager!.Client);
        Assert.Null(_grid.Cells[1].Manager!.Client);
        StreamUntilKnown(0, first);
        Answer(second);
        Assert.NotNull(_grid.Cells[1].Manager!.Client);

        // A trainee that answers but sends nothing keeps no other cell of its machine waiting for long.
        _world.RunFor(TraineeGrid.LearnWithinSeconds + 0.5);
        Assert.Null(_grid.Cells[1].Manager!.Client);
    }

    private void Answer(int port)
    {
        _discovery.StreamingPort = port;
        _grid.OnTraineeAnswered(Machine);
    }

    /// <summary>The trainee on <paramref name="port"/> streams data to the grid until cell <paramref name="index"/> knows it.</summary>
    private void StreamUntilKnown(int index, int port)
    {
        var clock = Stopwatch.StartNew();
        var client = _grid.Cells[index].Manager!.Client!;
        while (!client.SharedEndpointKnown || _grid.Cells[index].LastHeard is null)
        {
            Assert.True(clock.ElapsedMilliseconds < 5000, $"cell {index + 1} never heard its trainee");
            _trainees[port].Send([0, 0, 1], new IPEndPoint(IPAddress.Loopback, _clientPort));
            _world.Step();
            Thread.Sleep(5);
        }
    }
}
