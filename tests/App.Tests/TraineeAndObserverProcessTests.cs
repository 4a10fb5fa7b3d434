using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.App.Tests;

/// <summary>
/// The built application, twice, side by side on loopback: the trainee's run and an observer find
/// each other by themselves. Both processes are bounded by --seconds and killed at the end.
/// </summary>
public sealed class TraineeAndObserverProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
    }

    [Fact]
    public void Trainee_and_observer_started_side_by_side_find_each_other_within_6_seconds()
    {
        var serverPort = FreeUdpPort();
        var clientPort = FreeUdpPort();
        string[] ports = ["--server-port", $"{serverPort}", "--client-port", $"{clientPort}"];
        var clock = Stopwatch.StartNew();
        var trainee = Start(["--headless", "--realtime", "--seconds", "20", .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "20", .. ports]);

        Assert.True(trainee.WaitForLine("OnClientConnected: 127.0.0.1", TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the trainee's run logged no connected observer within 6 s:\n{trainee.Output}");
        Assert.True(observer.WaitForLine("OnFoundServer: 127.0.0.1", TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the observer logged no found server within 6 s:\n{observer.Output}");
    }

    [Fact]
    public void The_observer_shows_the_trainees_view_within_6_seconds_of_starting()
    {
        var serverPort = FreeUdpPort();
        var clientPort = FreeUdpPort();
        string[] ports = ["--server-port", $"{serverPort}", "--client-port", $"{clientPort}"];
        var trace = Path.Combine(Path.GetTempPath(), $"fire-drill-observer-{Guid.NewGuid():N}.jsonl");
        try
        {
            Start(["--headless", "--realtime", "--seconds", "20", .. ports]);
            // The observer's own run lasts 6 s: whatever it shows, it shows within 6 s of starting.
            var observer = Start(["observe", "--headless", "--realtime", "--seconds", "6", "--trace", trace, .. ports]);
            Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(20)), $"the observer did not end after its 6 s:\n{observer.Output}");

            var shown = File.ReadLines(trace).Where(l => l.Contains("\"kind\":\"frame-shown\"", StringComparison.Ordinal)).ToList();
            Assert.True(shown.Count > 0, $"the observer showed no frame within 6 s:\n{observer.Output}");
            Assert.Contains("\"width\":1280,\"height\":720", shown[0], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(trace);
        }
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>fire-drill run through `dotnet`, its standard output collected line by line.</summary>
    private sealed class RunningApp : IDisposable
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

        public bool WaitForExit(TimeSpan within) => _process.WaitForExit(within);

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
}
