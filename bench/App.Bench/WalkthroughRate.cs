using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FireDrill.TestSupport;

namespace FireDrill.App.Bench;

/// <summary>
/// How many times real time the headless walkthrough runs: the whole command as a user starts it
/// (start-up, both scenes, the training, the shut-down), round by round. Each round also runs the
/// anchor: another build's fire-drill.dll when one is named (for example main's, to compare a
/// change), else the start-up floor (<c>--help</c>, the runtime and nothing of the training).
/// Usage: walkthrough [ROUNDS [ANCHOR_DLL]].
/// </summary>
public static class WalkthroughRate
{
    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var anchorDll = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
        var root = RepositoryRoot();
        var dll = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "fire-drill.dll");
        var script = Path.Combine(root, "scripts", "walkthrough.txt");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"{dll} is missing: dotnet build -c Release src/App");
        }
        if (anchorDll is not null && !File.Exists(anchorDll))
        {
            throw new InvalidOperationException($"{anchorDll} is missing");
        }

        var walk = new List<double>();
        var anchor = new List<double>();
        var trainingSeconds = 0.0;
        var loads = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            loads.Add(LoadAverage());
            // Which build goes first alternates, so neither always meets a warmer machine.
            var order = round % 2 == 0 ? new[] { false, true } : [true, false];
            foreach (var isAnchor in order)
            {
                if (!isAnchor)
                {
                    var (seconds, played) = Walkthrough(dll, script);
                    walk.Add(seconds);
                    trainingSeconds = played;
                }
                else if (anchorDll is not null)
                {
                    anchor.Add(Walkthrough(anchorDll, script).Seconds);
                }
                else
                {
                    anchor.Add(Timed(dll, ["--help"], null));
                }
            }
            Console.WriteLine($"round {round + 1}: walkthrough {walk[^1]:F2} s, anchor {anchor[^1]:F2} s");
        }
        Console.WriteLine($"training played: {trainingSeconds:F1} s of game time; load average {loads.Min():F1}-{loads.Max():F1}");
        Console.WriteLine($"walkthrough ({dll}): {Spread(walk)}; {Rate(trainingSeconds, walk)}");
        Console.WriteLine(anchorDll is null
            ? $"anchor, start-up floor (--help): {Spread(anchor)}"
            : $"anchor ({anchorDll}): {Spread(anchor)}; {Rate(trainingSeconds, anchor)}");
    }

    private static (double Seconds, double Played) Walkthrough(string dll, string script)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"walkthrough-rate-{Environment.ProcessId}.jsonl");
        var work = Directory.CreateTempSubdirectory("walkthrough-rate-");
        try
        {
            var seconds = Timed(dll,
            [
                "--headless", "--fps", "72", "--script", script, "--quiet", "--trace", trace,
                "--server-port", TestPorts.FreeUdpPort().ToString(CultureInfo.InvariantCulture),
                "--client-port", TestPorts.FreeUdpPort().ToString(CultureInfo.InvariantCulture),
            ], work.FullName);
            return (seconds, LastGameTime(trace));
        }
        finally
        {
            File.Delete(trace);
            work.Delete(recursive: true);
        }
    }

    /// <summary>Wall seconds of one run; the run's own folder keeps its reports out of the repository.</summary>
    private static double Timed(string dll, string[] arguments, string? workingDirectory)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dll} ran longer than 2 minutes");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} failed ({process.ExitCode}): {errors.Result}{output.Result}");
        }
        return seconds;
    }

    private static double LastGameTime(string trace)
    {
        var last = 0.0;
        foreach (var line in File.ReadLines(trace))
        {
            using var entry = JsonDocument.Parse(line);
            if (entry.RootElement.TryGetProperty("t", out var t))
            {
                last = Math.Max(last, t.GetDouble());
            }
        }
        return last;
    }

    private static string Spread(List<double> seconds)
    {
        var sorted = seconds.Order().ToList();
        return $"min {sorted[0]:F2} s, median {sorted[sorted.Count / 2]:F2} s, max {sorted[^1]:F2} s over {sorted.Count} rounds";
    }

    private static string Rate(double played, List<double> seconds)
    {
        var sorted = seconds.Order().ToList();
        return $"{played / sorted[sorted.Count / 2]:F1}x real time at the median ({played / sorted[^1]:F1}x-{played / sorted[0]:F1}x)";
    }

    private static double LoadAverage() =>
        File.Exists("/proc/loadavg")
            ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture)
            : double.NaN;

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FireDrill.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository (FireDrill.slnx) is not above the benchmark");
    }
}
