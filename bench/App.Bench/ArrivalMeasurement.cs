using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FireDrill.TestSupport;
using Brisa.Pairing;

namespace FireDrill.App.Bench;

/// <summary>
/// "arrival [ROUNDS]": how soon a trainer sees a trainee, processes of the built application on
/// loopback, headless. First an observer started beside a running trainee: from its start to its
/// first picture, found by the discovery search (plain, and paired with a remembered pairing), beside
/// the anchor of an observer told the trainee's address and port (no search), rounds interleaved.
/// Then a grid watching a trainee whose scene loads every few seconds: from each load to the trainee
/// registering the cell again, to the trainee's own first picture after the load (the anchor: it
/// streams again only once its scene has settled) and to the cell's first picture. Each process's
/// trace times are put on the bench's clock by the lines it prints (the earliest a line can have
/// arrived gives the offset).
/// </summary>
public static class ArrivalMeasurement
{
    private const double LoadEvery = 8;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var dir = Directory.CreateTempSubdirectory("fire-drill-arrival-bench-").FullName;
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
        };
        RememberPairing(Path.Combine(dir, "config", "FireDrill"));
        var apps = new List<App>();
        try
        {
            Console.WriteLine($"arrival: {rounds} rounds, headless processes on loopback; times from the observer's start (process start) to its first picture");
            var plain = (Server: TestPorts.FreeUdpPort(), Client: TestPorts.FreeUdpPort(), Discovery: TestPorts.FreeUdpPort());
            var paired = (Server: TestPorts.FreeUdpPort(), Client: TestPorts.FreeUdpPort(), Discovery: TestPorts.FreeUdpPort());
            apps.Add(App.Start(dir, "plain-trainee", environment, ["--headless", "--realtime", "--seconds", "600", "--scene", "Demo", .. Ports(plain)]));
            apps.Add(App.Start(dir, "paired-trainee", environment, ["--headless", "--realtime", "--seconds", "600", "--scene", "Demo", "--pair", .. Ports(paired)]));
            // Settled, as a trainee the trainer joins is: its scene loaded, its discovery answering.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            var results = new Dictionary<string, List<double>> { ["discovery"] = [], ["discovery, paired"] = [], ["anchor: address given"] = [] };
            for (var r = 0; r < rounds; r++)
            {
                results["discovery"].Add(FirstPicture(dir, environment, $"plain{r}", [.. Ports(plain)]));
                results["discovery, paired"].Add(FirstPicture(dir, environment, $"paired{r}", ["--pair", .. Ports(paired)]));
                results["anchor: address given"].Add(FirstPicture(dir, environment, $"anchor{r}", ["--server-ip", "127.0.0.1", .. Ports(plain)]));
            }
            foreach (var (name, times) in results)
            {
                Console.WriteLine($"  {name}: {Spread(times)} s");
            }
            foreach (var app in apps)
            {
                app.Dispose();
            }
            apps.Clear();

            var grid = (Server: TestPorts.FreeUdpPort(), Client: TestPorts.FreeUdpPort(), Discovery: TestPorts.FreeUdpPort());
            var script = Path.Combine(dir, "reload.txt");
            var loads = Enumerable.Range(1, rounds).Select(i => 4 + (i * LoadEvery)).ToList();
            File.WriteAllLines(script, loads.Select(t => Inv($"{t} call Streaming DravNetworkManager.Action_ReloadScene")));
            var seconds = loads[^1] + LoadEvery;
            var trainee = App.Start(dir, "reloading-trainee", environment, ["--headless", "--realtime", "--seconds", Inv($"{seconds + 4}"), "--scene", "Demo", "--script", script, .. Ports(grid)]);
            var watcher = App.Start(dir, "grid", environment, ["observe", "--grid", "--headless", "--realtime", "--seconds", Inv($"{seconds + 2}"),
                "--client-port", $"{grid.Client}", "--discovery-port", $"{grid.Discovery}"]);
            apps.Add(trainee);
            apps.Add(watcher);
            watcher.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
            trainee.WaitForExit(TimeSpan.FromSeconds(30));
            var traineeEvents = trainee.Events();
            var gridEvents = watcher.Events();
            var (registered, streaming, shown, left) = (new List<double>(), new List<double>(), new List<double>(), 0);
            foreach (var load in traineeEvents.Where(e => e.Kind == "scene").Skip(1))
            {
                double? After(IEnumerable<Event> events, string kind, Func<Event, bool>? where = null) =>
                    events.Where(e => e.Kind == kind && e.At > load.At && (where?.Invoke(e) ?? true)).Select(e => e.At - load.At).Cast<double?>().FirstOrDefault();
                registered.AddRange(After(traineeEvents, "net", e => e.Text == "client-connected") is { } a ? [a] : []);
                streaming.AddRange(After(traineeEvents, "frame-sent") is { } b ? [b] : []);
                shown.AddRange(After(gridEvents, "cell-frame") is { } c ? [c] : []);
                left += gridEvents.Count(e => e.Kind == "cell-state" && e.Text == "left" && e.At > load.At && e.At < load.At + LoadEvery);
            }
            Console.WriteLine($"a grid's cell through {registered.Count} scene loads of its trainee (times from the load)");
            Console.WriteLine($"  the trainee registers the cell again: {Spread(registered)} s");
            Console.WriteLine($"  anchor: the trainee streams again (its scene settles for {Training.Trainee.TraineeStreaming.StartStreamingAfter} s): {Spread(streaming)} s");
            Console.WriteLine($"  the cell shows the trainee again: {Spread(shown)} s; the cell went 'left' {left} times");
            Console.WriteLine($"  (traces in {dir})");
        }
        finally
        {
            foreach (var app in apps)
            {
                app.Dispose();
            }
        }
    }

    private static string[] Ports((int Server, int Client, int Discovery) p) =>
        ["--server-port", $"{p.Server}", "--client-port", $"{p.Client}", "--discovery-port", $"{p.Discovery}"];

    /// <summary>Starts an observer, lets it run 4 s and gives the time from its start to its first picture (NaN: none).</summary>
    private static double FirstPicture(string dir, Dictionary<string, string> environment, string name, string[] args)
    {
        using var observer = App.Start(dir, name, environment, ["observe", "--headless", "--realtime", "--seconds", "4", .. args]);
        observer.WaitForExit(TimeSpan.FromSeconds(30));
        return observer.Events().FirstOrDefault(e => e.Kind == "frame-shown") is { } shown ? shown.At - observer.StartedAt : double.NaN;
    }

    /// <summary>
    /// Pairs an observer with a trainee in memory, as the code typed once would, and leaves both sides'
    /// files in <paramref name="folder"/>: the trainee's run started with --pair knows the observer, which
    /// started with --pair alone reconnects without a code.
    /// </summary>
    private static void RememberPairing(string folder)
    {
        Directory.CreateDirectory(folder);
        var host = new PairingHost(new PairingCode("123456")) { Memory = new ObserverMemory(Path.Combine(folder, "observers.json")) };
        var guest = new PairingGuest("123456", "bench") { TraineeAddress = "127.0.0.1" };
        var challenge = host.Answer("127.0.0.1", guest.HelloDue(0)!)!;
        guest.Take(host.Answer("127.0.0.1", guest.Take(challenge)!)!);
        if (guest.Credential is not { } credential || !TraineeMemory.Remember(Path.Combine(folder, "trainees.json"), credential))
        {
            throw new InvalidOperationException("the pairing for the bench could not be made");
        }
    }

    private static string Spread(List<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToList();
        var missing = values.Count - sorted.Count;
        var text = sorted.Count == 0 ? "none" : Inv($"median {sorted[sorted.Count / 2]:0.00} (min {sorted[0]:0.00}, max {sorted[^1]:0.00}, {sorted.Count} rounds)");
        return missing > 0 ? $"{text}, {missing} without" : text;
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed record Event(double At, string Kind, string? Text);

    /// <summary>A run of the built application with a trace, its printed lines stamped on the bench's clock as they come.</summary>
    private sealed class App : IDisposable
    {
        private static readonly Stopwatch s_clock = Stopwatch.StartNew();
        private readonly Process _process;
        private readonly ConcurrentQueue<(double At, string Line)> _lines = new();
        private readonly string _trace;

        private App(Process process, string trace, double startedAt)
        {
            _process = process;
            _trace = trace;
            StartedAt = startedAt;
        }

        /// <summary>When the process was started, on the bench's clock.</summary>
        public double StartedAt { get; }

        public static App Start(string dir, string name, Dictionary<string, string> environment, string[] args)
        {
            var trace = Path.Combine(dir, $"{name}.jsonl");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (key, value) in environment)
            {
                start.Environment[key] = value;
            }
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fire-drill.dll"));
            foreach (var arg in (string[])[.. args, "--trace", trace])
            {
                start.ArgumentList.Add(arg);
            }
            var startedAt = s_clock.Elapsed.TotalSeconds;
            var app = new App(Process.Start(start)!, trace, startedAt);
            app._process.OutputDataReceived += (_, e) => app.Take(e.Data);
            app._process.ErrorDataReceived += (_, e) => app.Take(e.Data);
            app._process.BeginOutputReadLine();
            app._process.BeginErrorReadLine();
            return app;
        }

        public void WaitForExit(TimeSpan within)
        {
            if (_process.WaitForExit(within))
            {
                _process.WaitForExit();
            }
        }

        /// <summary>The trace's events on the bench's clock.</summary>
        public List<Event> Events()
        {
            var events = File.ReadLines(_trace).Select(line =>
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var text = root.TryGetProperty("event", out var e) ? e.GetString()
                    : root.TryGetProperty("state", out var s) ? s.GetString()
                    : root.TryGetProperty("message", out var m) ? m.GetString() : null;
                return new Event(root.GetProperty("t").GetDouble(), root.GetProperty("kind").GetString()!, text);
            }).ToList();
            // A line printed at trace time t reached the bench later, never earlier: the least difference is
            // the offset. The n-th line of a text is the n-th log event of it (a text may come many times).
            var printed = _lines.ToList();
            var offsets = events.Where(e => e.Kind == "log" && e.Text is not null).GroupBy(e => e.Text!)
                .SelectMany(g => g.Zip(printed.Where(p => p.Line.EndsWith(g.Key, StringComparison.Ordinal)), (e, p) => p.At - e.At)).ToList();
            var offset = offsets.Count > 0 ? offsets.Min() : 0;
            return [.. events.Select(e => e with { At = e.At + offset })];
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }

        private void Take(string? line)
        {
            if (line is { Length: > 0 })
            {
                _lines.Enqueue((s_clock.Elapsed.TotalSeconds, line));
            }
        }
    }
}
