using System.Numerics;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Observer.Grid;
using FireDrill.Training.Scenes;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>The grid's controls on the simulated clock, with cells that watch nothing: number keys and clicks open a cell, Esc goes back and is taken from the window only while a cell is open.</summary>
public sealed class TraineeGridKeysTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(60));

    public void Dispose() => _world.Shutdown();

    private void Press(Action<InputState> down, Action<InputState> up)
    {
        foreach (var state in new[] { down, up })
        {
            var source = new Held(state);
            _world.AddInputSource(source);
            _world.Step();
            _world.RemoveInputSource(source);
        }
    }

    private sealed class Held(Action<InputState> apply) : IInputSource
    {
        public void Update(World world) => apply(world.Input);
    }

    [Fact]
    public void Keys_and_clicks_open_a_cell_full_window_and_Esc_goes_back_to_the_grid()
    {
        TraineeGrid? grid = null;
        _world.Scenes.Register(new SceneDefinition("Grid", scene =>
        {
            var holder = scene.CreateObject("Grid");
            // Never started: the answers are handed in below.
            var discovery = holder.AddComponent<NetworkDiscovery>(d => d.Enabled = false);
            grid = holder.AddComponent<TraineeGrid>(g =>
            {
                g.Discovery = discovery;
                g.MakeCell = (address, port, index) => scene.CreateObject($"Cell {index + 1}").AddComponent<GridCell>(c =>
                {
                    c.Address = address;
                    c.Port = port;
                    c.Number = index + 1;
                    c.Label = c.SceneObject.AddComponent<UIText>();
                });
            });
        }));
        _world.Scenes.LoadScene(0);
        _world.Step();
        var discovery = _world.FindComponents<NetworkDiscovery>(includeInactive: true).Single();
        foreach (var port in new[] { 4001, 4002, 4001, 4003 })
        {
            discovery.StreamingPort = port;
            grid!.OnTraineeAnswered("127.0.0.1");
        }
        _world.Step();
        Assert.Equal([4001, 4002, 4003], grid!.Cells.Select(c => c.Port));
        Assert.False(_world.Input.EscapeTaken);

        Press(i => i.SetKey(Key.Digit2, true), i => i.SetKey(Key.Digit2, false));
        Assert.Same(grid.Cells[1], grid.Opened);
        Assert.True(_world.Input.EscapeTaken, "the window must not quit on the Esc that closes the cell");
        Assert.Equal([false, true, false], grid.Cells.Select(c => c.Label!.Enabled));

        Press(i => i.SetKey(Key.Escape, true), i => i.SetKey(Key.Escape, false));
        Assert.Null(grid.Opened);
        Assert.False(_world.Input.EscapeTaken);
        Assert.All(grid.Cells, c => Assert.True(c.Label!.Enabled));

        // Three cells: 2 × 2, the third at the bottom left.
        var (corner, size) = grid.Rect(2, _world.Graphics.ScreenWidth, _world.Graphics.ScreenHeight);
        Assert.Equal(Vector2.Zero, corner);
        _world.Input.MousePosition = corner + size / 2;
        Press(i => i.SetMouseButton(MouseButton.Left, true), i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Same(grid.Cells[2], grid.Opened);
        Assert.All(grid.Cells, c => Assert.Equal(c == grid.Opened, c.Opened));
    }
}
