using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Observer.Grid;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>
/// Discovery answers keep coming while a cell's trainee is away (its scene loading, its run starting
/// again): they leave a cell whose client role runs alone, since that client handshakes its trainee
/// by itself, and make a client again only for a cell whose role is gone.
/// </summary>
public sealed class TraineeGridRegistrationTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(60));
    private readonly UdpClient _trainee = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly int _clientPort = TestPorts.FreeUdpPort();
    private TraineeGrid _grid = null!;
    private NetworkDiscovery _discovery = null!;

    public TraineeGridRegistrationTests()
    {
        // The network's times follow the simulated clock, so the roles' timeouts pass as the frames do.
        TickCounter.Provide(_world, new SimulatedTicks(_world.Clock));
        _world.Scenes.Register(new SceneDefinition("Grid", scene =>
        {
            var holder = scene.CreateObject("Grid");
            _discovery = holder.AddComponent<NetworkDiscovery>(d => d.Enabled = false);
            _grid = holder.AddComponent<TraineeGrid>(g =>
            {
                g.Discovery = _discovery;
                g.MakeCell = (address, port, index) => WatchingCell.Add(scene, address, port, index, _clientPort, shareListenPort: false);
            });
        }));
        _world.Scenes.LoadScene(0);
        _world.Step();
    }

    public void Dispose()
    {
        _world.Shutdown();
        _trainee.Dispose();
    }

    [Fact]
    public void Answers_while_the_trainee_is_away_leave_its_running_client_alone_and_remake_only_a_client_that_is_gone()
    {
        var port = ((IPEndPoint)_trainee.Client.LocalEndPoint!).Port;
        Answer(port);
        var cell = Assert.Single(_grid.Cells);
        _world.RunFor(0.6);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (cell.LastHeard is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the cell never heard its trainee");
            _trainee.Send([0, 0, 1], new IPEndPoint(IPAddress.Loopback, _clientPort));
            _world.Step();
        }
        var client = cell.Manager!.Client;

        // Away for longer than a cell waits: greyed, while the discovery answers as often as it does.
        _world.RunFor(ObserverViewDisplay.LeftAfterSeconds + 0.5);
        Assert.NotNull(cell.LeftAt);
        for (var i = 0; i < 10; i++)
        {
            Answer(port);
            _world.RunFor(0.6);
        }
        Assert.Same(client, cell.Manager.Client);

        cell.Manager.Action_Close();
        Answer(port);
        Assert.NotNull(cell.Manager.Client);
        Assert.NotSame(client, cell.Manager.Client);
    }

    private void Answer(int port)
    {
        _discovery.StreamingPort = port;
        _grid.OnTraineeAnswered("127.0.0.1");
    }

    private sealed class SimulatedTicks(FrameClock clock) : TickCounter
    {
        public override int Now => (int)(clock.RealTime * 1000);
    }
}
