using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The reliability suite's relay (<c>scripts/lib/fault_relay.py</c>) between a trainee and an observer
/// on loopback, losing a share of the trainee's datagrams for as long as it runs: the observer sends to
/// <see cref="ObserverSidePort"/>, the trainee sends its clients' datagrams to <see cref="TraineeSidePort"/>.
/// Disposing ends the relay.
/// </summary>
public sealed class FaultRelay : IDisposable
{
    private readonly Process _process;
    private readonly string _log = Path.GetTempFileName();

    private FaultRelay(int traineePort, int observerPort, double loss)
    {
        (ObserverSidePort, TraineeSidePort) = (FreePort(), FreePort());
        var start = new ProcessStartInfo("python3")
        {
            ArgumentList =
            {
                Script()!, "--observer-side", $"127.0.0.1:{ObserverSidePort}", "--trainee-side", $"127.0.0.1:{TraineeSidePort}",
                "--trainee", $"127.0.0.1:{traineePort}", "--observer", $"127.0.0.1:{observerPort}",
                "--phases", $"loss:{loss.ToString(System.Globalization.CultureInfo.InvariantCulture)}=3600", "--log", _log,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        var wait = Stopwatch.StartNew();
        while (IsFree(ObserverSidePort) || IsFree(TraineeSidePort))
        {
            if (_process.HasExited || wait.ElapsedMilliseconds > 10_000)
            {
                throw new InvalidOperationException($"the fault relay did not start: {_process.StandardError.ReadToEnd()}");
            }
            Thread.Sleep(10);
        }
    }

    public int ObserverSidePort { get; }

    public int TraineeSidePort { get; }

    /// <summary>The relay's script in this checkout, or null when the bench runs outside one.</summary>
    public static string? Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "scripts", "lib", "fault_relay.py");
            if (File.Exists(script))
            {
                return script;
            }
        }
        return null;
    }

    public static FaultRelay Start(int traineePort, int observerPort, double loss) => new(traineePort, observerPort, loss);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        File.Delete(_log);
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
