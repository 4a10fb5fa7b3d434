using System.Numerics;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Observer.View;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Grid;

/// <summary>
/// The trainer's grid: every trainee that answers the discovery search gets a cell
/// (<see cref="GridCell"/>, each with a client role of its own), laid out 1, 2 × 1, 2 × 2, 3 × 2 or
/// 3 × 3 by how many there are. A click or a cell's number key opens it full-window; Esc goes back to
/// the grid (the window quits on Esc only from the grid). A trainee that went silent stays greyed
/// with the time it left, and is shown again when it answers again.
/// </summary>
public sealed class TraineeGrid : Behaviour
{
    public const int MaxCells = 9;

    /// <summary>Seconds a cell sharing its trainee's machine with another waits for its trainee's first data before it stops watching.</summary>
    public const double LearnWithinSeconds = 10;

    public const string HelpKey = "grid.help";

    public const string OpenedHelpKey = "grid.opened-help";

    public NetworkDiscovery? Discovery;

    public UIText? Help;

    /// <summary>Makes a cell for a trainee at an address and port; the scene provides it.</summary>
    public Func<string, int, int, GridCell>? MakeCell;

    private readonly List<GridCell> _cells = [];
    private readonly HashSet<GridCell> _stoppedWhileLeft = [];
    private readonly Dictionary<GridCell, double> _registeredAt = [];
    private bool _typingBefore;

    public IReadOnlyList<GridCell> Cells => _cells;

    public GridCell? Opened { get; private set; }

    /// <summary>Columns and rows for <paramref name="count"/> cells.</summary>
    public static (int Columns, int Rows) Layout(int count) => count switch
    {
        <= 1 => (1, 1),
        2 => (2, 1),
        <= 4 => (2, 2),
        <= 6 => (3, 2),
        _ => (3, 3),
    };

    /// <summary>
    /// The local address cell <paramref name="index"/> of the observer process <paramref name="processId"/>
    /// listens on for a trainee on this machine. A trainee's run sends to each observer's address at one
    /// client port and keeps one registration per address, so every cell needs an address of its own:
    /// the process id and the cell's index spelled in the 24 bits of 127.0.0.0/8, so two grids on one
    /// machine share none, and clear of 127.0.0.x (the trainees and single observers) and of the
    /// broadcast address 127.255.255.255.
    /// </summary>
    public static string CellBindAddress(int processId, int index)
    {
        const int Span = (1 << 20) - 32;
        var value = ((processId % Span) + 16) * 16 + index;
        return $"127.{(value >> 16) & 0xFF}.{(value >> 8) & 0xFF}.{value & 0xFF}";
    }

    /// <summary>Wired to the discovery's server-address event; the port came with the same answer.</summary>
    public void OnTraineeAnswered(string address)
    {
        if (Discovery is null || MakeCell is null)
        {
            return;
        }
        var port = Discovery.StreamingPort;
        var cell = _cells.Find(c => c.Address == address && c.Port == port);
        if (cell is null)
        {
            if (_cells.Count >= MaxCells || AnotherIsLearning(address, null))
            {
                return;
            }
            var made = MakeCell(address, port, _cells.Count);
            _cells.Add(made);
            _registeredAt[made] = Clock.RealTime;
            return;
        }
        if ((cell.LeftAt is not null || cell.Manager?.Client is null) && cell.Manager is { } manager && manager.Client is not { IsConnected: true } && !AnotherIsLearning(address, cell))
        {
            // The trainee's run started again (or a cell that stopped watching is wanted again): a new registration with it.
            manager.Init();
            _registeredAt[cell] = Clock.RealTime;
        }
    }

    /// <summary>
    /// Trainees of one other machine reach the grid through one shared socket, which tells them apart
    /// by the port each sends from, learnt from its first data. So a second trainee of a machine is
    /// registered with only once every other cell watching that machine knows its trainee's port; the
    /// discovery answers again in a moment.
    /// </summary>
    private bool AnotherIsLearning(string address, GridCell? except) =>
        _cells.Exists(c => c != except && c.Address == address && c.Manager?.Client is { ShareListenPort: true, SharedEndpointKnown: false, stop: false });

    /// <summary>
    /// A cell that shares its trainee's machine with another stops watching when its trainee goes
    /// silent: should both trainees start again at once, two cells would wait for a new port each and
    /// neither could be told which is its. So does one whose trainee never sent data within
    /// <see cref="LearnWithinSeconds"/> of registering, which would keep the machine's other trainees
    /// waiting. Either registers again when its trainee answers the discovery.
    /// </summary>
    private void StopWatchingWhereUnsure(GridCell cell)
    {
        if (cell.LeftAt is null)
        {
            _stoppedWhileLeft.Remove(cell);
        }
        if (cell.Manager is not { Client: { ShareListenPort: true } client } manager || !_cells.Exists(c => c != cell && c.Address == cell.Address))
        {
            return;
        }
        // Once per leave: the registration made again when the trainee answers must be left to work.
        var left = cell.LeftAt is not null && _stoppedWhileLeft.Add(cell);
        var unheard = !client.SharedEndpointKnown && !client.stop && Clock.RealTime - _registeredAt.GetValueOrDefault(cell) > LearnWithinSeconds;
        if (left || unheard)
        {
            manager.Action_Close();
        }
    }

    /// <summary>Opens cell <paramref name="number"/> (1 is the first) as its number key does; 0 goes back to the grid.</summary>
    public void Action_OpenCell(int number) => Open(number >= 1 && number <= _cells.Count ? _cells[number - 1] : null);

    public void Open(GridCell? cell)
    {
        if (Opened == cell)
        {
            return;
        }
        Opened?.Open(false);
        Opened = cell;
        cell?.Open(true);
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.KeyboardCaptured)
        {
            for (var digit = 1; digit <= _cells.Count; digit++)
            {
                if (input.GetKeyDown(Key.Digit0 + digit))
                {
                    Open(_cells[digit - 1]);
                }
            }
            if (Opened is not null && input.GetKeyDown(Key.Escape) && !_typingBefore)
            {
                Open(null);
            }
        }
        if (Opened is null && input.GetMouseButtonDown(MouseButton.Left) && CellAt(input.MousePosition) is { } clicked)
        {
            Open(clicked);
        }
    }

    protected override void OnLateUpdate()
    {
        var input = World.Input;
        _typingBefore = input.KeyboardCaptured;
        input.EscapeTaken = Opened is not null;
        var width = World.Graphics.ScreenWidth;
        var height = World.Graphics.ScreenHeight;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            StopWatchingWhereUnsure(cell);
            var (corner, size) = Opened is null ? Rect(i, width, height) : (Vector2.Zero, new Vector2(width, height));
            cell.Place(corner, size, Opened is null || Opened == cell);
            if (cell.Picture is not null)
            {
                // Greyed while the trainee is gone.
                cell.Picture.Color = cell.LeftAt is null ? Color.White : new Color(0.35f, 0.35f, 0.35f, 1);
            }
        }
        if (Help is not null)
        {
            var help = TextTable.Text(World, Opened is not null ? OpenedHelpKey : HelpKey);
            var text = _cells.Count == 0 ? $"{TextTable.Text(World, TraineeChooser.SearchingKey)}\n{help}" : help;
            if (Help.Text != text)
            {
                Help.Text = text;
            }
        }
    }

    /// <summary>Cell <paramref name="index"/>'s rectangle in a window of that size: its bottom-left corner and size.</summary>
    public (Vector2 Corner, Vector2 Size) Rect(int index, int width, int height)
    {
        var (columns, rows) = Layout(_cells.Count);
        var size = new Vector2(width / (float)columns, height / (float)rows);
        var column = index % columns;
        var row = index / columns;
        // Row 0 is the top one; the window counts from the bottom.
        return (new Vector2(column * size.X, height - (row + 1) * size.Y), size);
    }

    private GridCell? CellAt(Vector2 point)
    {
        for (var i = 0; i < _cells.Count; i++)
        {
            var (corner, size) = Rect(i, World.Graphics.ScreenWidth, World.Graphics.ScreenHeight);
            if (point.X >= corner.X && point.Y >= corner.Y && point.X < corner.X + size.X && point.Y < corner.Y + size.Y)
            {
                return _cells[i];
            }
        }
        return null;
    }
}
