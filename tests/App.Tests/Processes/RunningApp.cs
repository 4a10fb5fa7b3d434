using System.Collections.Concurrent;
using System.Diagnostics;

namespace FireDrill.App.Tests.Processes;

/// <summary>fire-drill run through `dotnet`, its standard output collected line by line; killed when disposed if still running.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly ConcurrentQueue<string> _all = new();
    private readonly ConcurrentDictionary<string, DateTime> _firstSeen = new();

    /// <param name="launcher">A command that runs `dotnet` for it (for example <c>ip netns exec NAME</c>), or none.</param>
    public RunningApp(string[] args, string? workingDirectory = null, string[]? launcher = null)
    {
        var start = new ProcessStartInfo(launcher is { Length: > 0 } ? launcher[0] : "dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Length: > 0 })
        {
            foreach (var word in launcher.Skip(1))
            {
                start.ArgumentList.Add(word);
            }
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fire-drill.dll"));
        // Every run searches and answers on a port of its own unless a test pairs runs on one: the
        // default discovery port is shared with address reuse, so it would hear other runs of this machine.
        // It goes right after the command word, so that a test's last option still ends the line.
        var command = args.Length > 0 && !args[0].StartsWith('-') ? 1 : 0;
        foreach (var arg in args.Take(command))
        {
            start.ArgumentList.Add(arg);
        }
        if (!args.Contains("--discovery-port"))
        {
            start.ArgumentList.Add("--discovery-port");
            start.ArgumentList.Add($"{TestPorts.FreeUdpPort()}");
        }
        foreach (var arg in args.Skip(command))
        {
            start.ArgumentList.Add(arg);
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _all);

    public bool WaitForLine(string line, TimeSpan within)
    {
        if (_all.Contains(line))
        {
            return true;
        }
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.TryTake(out var next, deadline - DateTime.UtcNow) && next == line)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Waits until <paramref name="line"/> has been printed <paramref name="count"/> times.</summary>
    public bool WaitForLines(string line, int count, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (_all.Count(l => l == line) < count)
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }
            _lines.TryTake(out _, TimeSpan.FromMilliseconds(50));
        }
        return true;
    }

    /// <summary>How often <paramref name="line"/> has been printed so far.</summary>
    public int CountOf(string line) => _all.Count(l => l == line);

    /// <summary>When <paramref name="line"/> was first read from the run (UTC), or null if it has not been printed yet.</summary>
    public DateTime? FirstSeen(string line) => _firstSeen.TryGetValue(line, out var at) ? at : null;

    /// <summary>
    /// Waits for the run to end by itself; its exit code, or null when it was still running at the
    /// deadline. Once it has ended, its last lines have been collected too (the untimed wait drains the pipes).
    /// </summary>
    public int? WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
        {
            return null;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        _process.Dispose();
    }

    private void Collect(string? line)
    {
        if (line is not null)
        {
            _firstSeen.TryAdd(line, DateTime.UtcNow);
            _all.Enqueue(line);
            _lines.Add(line);
        }
    }
}
