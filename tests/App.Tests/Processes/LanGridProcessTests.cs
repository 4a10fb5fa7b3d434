using System.Diagnostics;
using System.Text.Json;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application on a LAN of namespaces: a trainer's grid on one host and trainees on three
/// others, on the default ports, so every trainee sends to the grid's one address at the one client
/// port; host 1 runs a second trainee on a server port of its own. Each gets its own cell with its
/// pictures; one that stops is greyed, and shown again when it starts again.
/// </summary>
public sealed class LanGridProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("lan-grid").FullName;
    private TestLan? _lan;

    public void Dispose()
    {
        // The processes first: a namespace goes only once nothing runs in it.
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        _lan?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [LanFact]
    public void A_grid_on_a_lan_watches_three_trainees_of_other_machines_through_one_client_port()
    {
        var lan = _lan = new TestLan(hosts: 3);
        RunningApp Trainee(int i, string serverPort = "3333") =>
            Start(lan.Hosts[i], ["--lan", "--headless", "--realtime", "--seconds", "60", "--scene", "Demo", "--discovery-port", "2222", "--server-port", serverPort]);
        var trainees = Enumerable.Range(0, 3).Select(i => Trainee(i)).Append(Trainee(0, "3335")).ToArray();
        var trace = Path.Combine(_folder, "grid.jsonl");
        var grid = Start(lan.Hub, ["observe", "--grid", "--lan", "--headless", "--realtime", "--seconds", "60", "--trace", trace, "--discovery-port", "2222"]);
        var within = TimeSpan.FromSeconds(30);
        var addresses = Enumerable.Range(1, 3).Select(TestLan.HostAddress).ToArray();
        string[] stations = [.. addresses.Select(a => $"{a} : 3333"), $"{addresses[0]} : 3335"];
        string Watching(string station) => $"({station}): watching";
        Assert.True(Waiting.Until(() => stations.All(s => grid.Output.Contains(Watching(s), StringComparison.Ordinal)), within),
            $"the grid did not watch the four trainees:\n{grid.Output}\n--- a trainee:\n{trainees[0].Output}");
        var cells = stations.ToDictionary(s => s, s => grid.Output.Split('\n').First(l => l.EndsWith(Watching(s), StringComparison.Ordinal))[5] - '0');
        Assert.Equal([1, 2, 3, 4], cells.Values.Order());
        Assert.True(Waiting.Until(() => cells.Values.All(c => FramesOf(trace, c) > 0), within), $"not every cell showed pictures:\n{grid.Output}");

        var third = stations[2];
        trainees[2].Dispose();
        Assert.True(grid.WaitForLine($"Cell {cells[third]} ({third}): left", within), $"the stopped trainee's cell was not greyed:\n{grid.Output}");
        var framesWhileLeft = FramesOf(trace, cells[third]);
        var again = Trainee(2);
        Assert.True(grid.WaitForLines($"Cell {cells[third]} ({third}): watching", 2, within),
            $"the trainee that started again was not shown again:\n{grid.Output}\n--- trainee:\n{again.Output}");
        Assert.True(Waiting.Until(() => FramesOf(trace, cells[third]) > framesWhileLeft, within), "the trainee that started again showed no picture");
        // The others' cells never left meanwhile.
        Assert.All(stations.Where(s => s != third), s => Assert.Equal(1, grid.CountOf($"Cell {cells[s]} ({s}): watching")));
        Assert.DoesNotContain("cannot listen", grid.Output, StringComparison.Ordinal);
    }

    /// <summary>Pictures cell <paramref name="cell"/> has shown so far, as the grid's trace says (read while it writes).</summary>
    private static int FramesOf(string trace, int cell)
    {
        // The run holds its trace locked against other .NET readers; cat does not ask.
        using var cat = Process.Start(new ProcessStartInfo("cat", [trace]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit(5000);
        var frames = 0;
        foreach (var line in text.Split('\n'))
        {
            if (!line.Contains("\"cell-frame\"", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                using var json = JsonDocument.Parse(line);
                frames += json.RootElement.GetProperty("cell").GetInt32() == cell ? 1 : 0;
            }
            catch (JsonException)
            {
                // The line being written.
            }
        }
        return frames;
    }

    private RunningApp Start(string ns, string[] args)
    {
        var app = new RunningApp(args, launcher: TestLan.In(ns));
        _apps.Add(app);
        return app;
    }
}
