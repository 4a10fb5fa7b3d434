namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application on loopback: three trainees' runs and a trainer's grid that finds them by
/// discovery alone, opens one and closes it, greys one that stopped and shows it again when it starts again.
/// </summary>
[Collection(SeveralWindows.Name)]
public sealed class GridProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
    }

    [DisplayFact]
    public void A_grid_shows_three_trainees_opens_and_closes_one_and_greys_one_that_stopped_until_it_is_back()
    {
        var (clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var serverPorts = new[] { TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort() };
        // In windows: the trainees' pictures change as they are drawn.
        RunningApp Trainee(int i) => Start(["--seconds", "90", "--fps", "30", "--scene", "Demo",
            "--server-port", $"{serverPorts[i]}", "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);
        var trainees = Enumerable.Range(0, 3).Select(Trainee).ToArray();
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, "12 call Grid TraineeGrid.Action_OpenCell 2\n16 call Grid TraineeGrid.Action_OpenCell 0\n");
            var grid = Start(["observe", "--grid", "--headless", "--realtime", "--seconds", "80", "--script", script,
                "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);
            var within = TimeSpan.FromSeconds(40);
            string Watching(int port) => $"(127.0.0.1 : {port}): watching";
            Assert.True(Waiting.Until(() => serverPorts.All(p => grid.Output.Contains(Watching(p), StringComparison.Ordinal)), within),
                $"the grid did not watch the three trainees:\n{grid.Output}");
            // The cells are numbered in the order the trainees answered.
            var cells = serverPorts.ToDictionary(p => p, p => grid.Output.Split('\n').First(l => l.EndsWith(Watching(p), StringComparison.Ordinal))[5]);
            Assert.Equal(3, cells.Values.Distinct().Count());
            Assert.True(grid.WaitForLine("Cell 2 opened", within) && grid.WaitForLine("Cell 2 back in the grid", within), $"cell 2 was not opened and closed:\n{grid.Output}");

            var third = serverPorts[2];
            trainees[2].Dispose();
            var left = $"Cell {cells[third]} (127.0.0.1 : {third}): left";
            Assert.True(grid.WaitForLine(left, within), $"the stopped trainee's cell was not greyed:\n{grid.Output}");
            var again = Trainee(2);
            Assert.True(grid.WaitForLines($"Cell {cells[third]} (127.0.0.1 : {third}): watching", 2, within),
                $"the trainee that started again was not shown again:\n{grid.Output}\n--- trainee:\n{again.Output}");
            Assert.Equal(3, grid.Output.Split('\n').Count(l => l.EndsWith(": connecting", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(script);
        }
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}
