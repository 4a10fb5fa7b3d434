using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using FireDrill.TestSupport;

namespace FireDrill.App.Bench;

/// <summary>
/// "grid [TRAINEES]": the trainer's grid against trainees' runs on loopback, processes of the built
/// application: the observers headless, the trainees in small windows (a headless run draws nothing,
/// so its unchanging picture goes out only once a second), each turning its head so every capture
/// differs. Beside it, in
/// the same run, the anchor: one plain observer watching one trainee of its own (own ports). Prints
/// the observers' CPU (share of one core, per second) and resident memory while the grid shows every
/// cell small, the frames per second of each cell and of the anchor over the same seconds, and the
/// delay from opening each cell to its first full-size frame, with the spread over the seconds and
/// the openings.
/// </summary>
public static class GridMeasurement
{
    private const double SettleSeconds = 12;
    private const double MeasureSeconds = 14;
    private const double FirstOpenAt = SettleSeconds + MeasureSeconds + 2;
    private const double OpenEvery = 4;

    public static void Run(string[] args)
    {
        var trainees = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        var dir = Directory.CreateTempSubdirectory("fire-drill-grid-bench-").FullName;
        var observerSeconds = FirstOpenAt + trainees * OpenEvery + 4;
        var traineeSeconds = observerSeconds + 10;
        var look = Path.Combine(dir, "look.script");
        File.WriteAllText(look, LookScript(traineeSeconds));
        var open = Path.Combine(dir, "open.script");
        var opens = new StringBuilder();
        for (var i = 0; i < trainees; i++)
        {
            opens.Append(Inv($"{FirstOpenAt + i * OpenEvery} call Grid TraineeGrid.Action_OpenCell {i + 1}\n"));
            opens.Append(Inv($"{FirstOpenAt + i * OpenEvery + 2} call Grid TraineeGrid.Action_OpenCell 0\n"));
        }
        File.WriteAllText(open, opens.ToString());

        var apps = new List<Process>();
        try
        {
            var (client, discovery) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
            for (var i = 0; i < trainees; i++)
            {
                apps.Add(Start(Trainee(traineeSeconds, look, TestPorts.FreeUdpPort(), client, discovery)));
            }
            var (anchorClient, anchorDiscovery) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
            apps.Add(Start(Trainee(traineeSeconds, look, TestPorts.FreeUdpPort(), anchorClient, anchorDiscovery)));
            var gridTrace = Path.Combine(dir, "grid.jsonl");
            var anchorTrace = Path.Combine(dir, "anchor.jsonl");
            var grid = Start(["observe", "--grid", "--headless", "--realtime", "--quiet", "--seconds", Inv($"{observerSeconds}"), "--trace", gridTrace,
                "--script", open, "--client-port", $"{client}", "--discovery-port", $"{discovery}"]);
            var anchor = Start(["observe", "--headless", "--realtime", "--quiet", "--seconds", Inv($"{observerSeconds}"), "--trace", anchorTrace,
                "--client-port", $"{anchorClient}", "--discovery-port", $"{anchorDiscovery}"]);
            apps.Add(grid);
            apps.Add(anchor);

            var started = Stopwatch.StartNew();
            var samples = new List<(double Grid, double Anchor)>();
            var memory = (Grid: 0L, Anchor: 0L);
            while (started.Elapsed.TotalSeconds < SettleSeconds)
            {
                Thread.Sleep(100);
            }
            var last = (Grid: CpuSeconds(grid), Anchor: CpuSeconds(anchor), At: started.Elapsed.TotalSeconds);
            while (started.Elapsed.TotalSeconds < SettleSeconds + MeasureSeconds)
            {
                Thread.Sleep(1000);
                var now = (Grid: CpuSeconds(grid), Anchor: CpuSeconds(anchor), At: started.Elapsed.TotalSeconds);
                var span = now.At - last.At;
                samples.Add(((now.Grid - last.Grid) / span, (now.Anchor - last.Anchor) / span));
                last = now;
                memory = (Math.Max(memory.Grid, RssBytes(grid)), Math.Max(memory.Anchor, RssBytes(anchor)));
            }
            grid.WaitForExit(TimeSpan.FromSeconds(observerSeconds + 60));
            anchor.WaitForExit(TimeSpan.FromSeconds(30));

            Console.WriteLine($"grid of {trainees} trainees (processes on loopback, observers headless) against one observer of one trainee, same run");
            Console.WriteLine($"  CPU, share of one core, per second over {MeasureSeconds:0} s: grid {Spread(samples.Select(s => s.Grid * 100))} %, anchor {Spread(samples.Select(s => s.Anchor * 100))} %");
            Console.WriteLine($"  resident memory, largest: grid {memory.Grid / 1e6:0} MB, anchor {memory.Anchor / 1e6:0} MB");
            var (from, to) = (SettleSeconds, SettleSeconds + MeasureSeconds);
            var events = Read(gridTrace);
            var perCell = Enumerable.Range(1, trainees)
                .Select(cell => events.Count(e => e.Kind == "cell-frame" && e.Cell == cell && e.T >= from && e.T < to) / MeasureSeconds).ToList();
            var anchorFps = Read(anchorTrace).Count(e => e.Kind == "frame-shown" && e.T >= from && e.T < to) / MeasureSeconds;
            Console.WriteLine($"  frames per second: each cell (small) {Spread(perCell)} ({string.Join(", ", perCell.Select(f => Inv($"{f:0.0}")))}), anchor {anchorFps:0.0}");
            var delays = events.Where(e => e.Kind == "cell-full-frame").Select(e => e.Delay * 1000).ToList();
            Console.WriteLine($"  opening a cell to its first full-size frame: {Spread(delays)} ms over {delays.Count} of {trainees} openings");
            Console.WriteLine($"  (traces in {dir})");
        }
        finally
        {
            foreach (var app in apps)
            {
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }
                app.Dispose();
            }
        }
    }

    private static string[] Trainee(double seconds, string script, int server, int client, int discovery) =>
        ["--window", "640x360", "--quiet", "--fps", "30", "--scene", "Demo", "--seconds", Inv($"{seconds}"), "--script", script,
            "--server-port", $"{server}", "--client-port", $"{client}", "--discovery-port", $"{discovery}"];

    /// <summary>The head turns a little 30 times a second (the full stream's rate), back and forth.</summary>
    private static string LookScript(double seconds)
    {
        var text = new StringBuilder();
        for (var i = 1; i < seconds * 30; i++)
        {
            text.Append(Inv($"{i / 30.0:0.000} look {20 * Math.Sin(i / 60.0):0.00} 0\n"));
        }
        return text.ToString();
    }

    private static Process Start(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fire-drill.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine($"[{process.Id}] {line}");
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static double CpuSeconds(Process process)
    {
        // utime and stime, fields 14 and 15 of /proc/PID/stat, after the command's closing parenthesis.
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static long RssBytes(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    private static List<(double T, string Kind, int Cell, double Delay)> Read(string path) =>
        [.. File.ReadLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var kind = root.GetProperty("kind").GetString()!;
            var cell = root.TryGetProperty("cell", out var c) ? c.GetInt32() : 0;
            var delay = root.TryGetProperty("afterOpening", out var d) ? d.GetDouble() : 0;
            return (root.GetProperty("t").GetDouble(), kind, cell, delay);
        })];

    private static string Spread(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? "none" : Inv($"median {sorted[sorted.Count / 2]:0.0} (min {sorted[0]:0.0}, max {sorted[^1]:0.0})");
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
