using System.Text.Json;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application on loopback: two trainees' runs and a trainer's grid. One trainee's scene
/// loads twice and its run then starts again; its cell shows it again each time, and the other
/// trainee's cell, still in the start room, names its trainee and never misses a beat.
/// </summary>
[Collection(RealTimeProcesses.Name)]
public sealed class GridReloadProcessTests() : AppRuns("firedrill-grid-reload-")
{
    [Fact]
    public void A_cell_follows_its_trainee_through_two_scene_loads_and_a_restart()
    {
        var (clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var (reloading, steady) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        string[] Trainee(int serverPort, double seconds) => ["--headless", "--realtime", "--seconds", $"{seconds}",
            "--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"];
        var script = Path.Combine(Folder, "reload.txt");
        File.WriteAllText(script, "10 call Streaming DravNetworkManager.Action_ReloadScene\n20 call Streaming DravNetworkManager.Action_ReloadScene\n");
        var first = Start([.. Trainee(reloading, 30), "--scene", "Demo", "--script", script]);
        Start([.. Trainee(steady, 70), "--trainee", "Jana Nováková", "--station", "PC-3"]);
        var trace = Path.Combine(Folder, "grid.jsonl");
        var grid = Start(["observe", "--grid", "--headless", "--realtime", "--seconds", "55", "--trace", trace,
            "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);

        var within = TimeSpan.FromSeconds(40);
        Assert.True(first.WaitForExit(within) == 0, $"the reloading trainee did not end well:\n{first.Output}");
        // The run starts again on the same ports, as a trainee's machine restarted would.
        var again = Start([.. Trainee(reloading, 30), "--scene", "Demo"]);
        Assert.True(Waiting.Until(() => again.Output.Contains("OnClientConnected: ", StringComparison.Ordinal), within),
            $"the grid did not register with the restarted trainee:\n{again.Output}\n--- grid:\n{grid.Output}");
        Assert.True(grid.WaitForExit(TimeSpan.FromSeconds(60)) == 0, $"the grid did not end well:\n{grid.Output}");

        // Two loads and a restart: each registration of the first run's log but the first came after a load.
        Assert.Equal(3, first.Output.Split('\n').Count(l => l.StartsWith("OnClientConnected: ", StringComparison.Ordinal)));
        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int CellOf(int port) => events.First(e => Kind(e) == "cell-state" && e.GetProperty("port").GetInt32() == port).GetProperty("cell").GetInt32();
        double[] Frames(int cell) => [.. events.Where(e => Kind(e) == "cell-frame" && e.GetProperty("cell").GetInt32() == cell).Select(e => e.GetProperty("t").GetDouble())];
        // A picture that does not change comes again every second: a longer gap is the trainee away.
        static double[] Gaps(double[] frames) => [.. frames.Zip(frames.Skip(1), (a, b) => b - a).Where(gap => gap > 2.5)];
        var (reloadingFrames, steadyFrames) = (Frames(CellOf(reloading)), Frames(CellOf(steady)));
        Assert.True(Gaps(reloadingFrames).Length == 3, $"the reloading trainee's cell did not show it again after each of its 3 absences: gaps {string.Join(", ", Gaps(reloadingFrames))} s\n{grid.Output}");
        Assert.True(reloadingFrames[^1] > events[^1].GetProperty("t").GetDouble() - 3, "the restarted trainee's cell stopped showing it");
        Assert.Empty(Gaps(steadyFrames));
        Assert.Contains($"Cell {CellOf(steady)} (127.0.0.1 : {steady}): Jana Nováková (PC-3)", grid.Output.Split('\n'));
    }

    private static string? Kind(JsonElement e) => e.GetProperty("kind").GetString();
}
