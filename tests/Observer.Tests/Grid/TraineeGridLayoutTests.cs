using System.Numerics;
using FireDrill.Observer.Grid;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>The grid's arithmetic: how many columns and rows, where each cell is, whose picture stream is how large, which address a cell listens on.</summary>
public sealed class TraineeGridLayoutTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 3, 2)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 3, 3)]
    [InlineData(9, 3, 3)]
    public void The_grid_has_the_columns_and_rows_its_count_of_trainees_needs(int count, int columns, int rows) =>
        Assert.Equal((columns, rows), TraineeGrid.Layout(count));

    private static readonly Vector2 s_full = new(1280, 720);

    public static TheoryData<string, int, (float W, float H, float Fps)[], (float W, float H, float Fps)> Needs() => new()
    {
        { "nobody asks: full", 1, [], (1280, 720, 30) },
        { "the only observer asks for a cell", 1, [(480, 270, 10)], (480, 270, 10) },
        { "two cells of two grids: the larger of each", 2, [(480, 270, 10), (320, 360, 15)], (480, 360, 15) },
        { "one of two observers asks for nothing", 2, [(480, 270, 10)], (1280, 720, 30) },
        { "one cell opened", 2, [(480, 270, 10), (1280, 720, 30)], (1280, 720, 30) },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void The_trainee_streams_the_largest_size_and_rate_any_observer_needs(string what, int observers, (float W, float H, float Fps)[] asks, (float W, float H, float Fps) expected)
    {
        var (resolution, fps) = TraineePictureSize.Largest(observers, [.. asks.Select(a => (new Vector2(a.W, a.H), a.Fps))], s_full, 30);
        Assert.True((new Vector2(expected.W, expected.H), expected.Fps) == (resolution, fps), $"{what}: {resolution} at {fps}");
    }

    [Fact]
    public void Cells_fill_the_window_row_by_row_from_the_top_and_a_picture_keeps_its_proportions()
    {
        var grid = new TraineeGrid();
        var (first, size) = grid.Rect(0, 1200, 600);
        Assert.Equal((new Vector2(0, 0), new Vector2(1200, 600)), (first, size));
        Assert.Equal(new Vector2(320, 180), GridCell.Fit(new Vector2(1280, 720), new Vector2(320, 360)));
        Assert.Equal(new Vector2(160, 90), GridCell.Fit(new Vector2(1280, 720), new Vector2(400, 90)));
    }

    [Fact]
    public void Every_cell_of_every_grid_on_one_machine_listens_on_an_address_of_its_own_away_from_127_0_0()
    {
        var addresses = new[] { 1234, 1235, 70000, 5, 261, 4_194_303 }.SelectMany(pid => Enumerable.Range(0, TraineeGrid.MaxCells).Select(i => TraineeGrid.CellBindAddress(pid, i))).ToList();
        Assert.Equal(addresses.Count, addresses.Distinct().Count());
        Assert.All(addresses, a =>
        {
            Assert.StartsWith("127.", a);
            Assert.False(a.StartsWith("127.0.0.", StringComparison.Ordinal), a);
            Assert.True(System.Net.IPAddress.TryParse(a, out _), a);
        });
    }
}
