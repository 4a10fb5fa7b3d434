using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.App.Tests;

/// <summary>fire-drill run through `dotnet`, its standard output collected line by line; killed when disposed if still running.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly ConcurrentQueue<string> _all = new();

    public RunningApp(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fire-drill.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Every run searches and answers on a port of its own unless a test pairs runs on one: the
        // default discovery port is shared with address reuse, so it would hear other runs of this machine.
        if (!args.Contains("--discovery-port"))
        {
            start.ArgumentList.Add("--discovery-port");
            start.ArgumentList.Add($"{FreeUdpPort()}");
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _all);

    /// <summary>A UDP port of this machine that is free right now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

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

    /// <summary>Waits for the run to end by itself; its exit code, or null when it was still running at the deadline.</summary>
    public int? WaitForExit(TimeSpan within) => _process.WaitForExit(within) ? _process.ExitCode : null;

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
            _all.Enqueue(line);
            _lines.Add(line);
        }
    }
}
