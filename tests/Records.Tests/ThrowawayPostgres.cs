using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FireDrill.Records.Tests;

/// <summary>
/// A PostgreSQL server of the test's own: a new cluster in a temporary folder, on a free loopback
/// port, trusting local connections, stopped and removed at the end. The server refuses to run as
/// root, so as root it runs as the package's "postgres" user through runuser.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _dir;
    private readonly bool _asPostgres;

    public ThrowawayPostgres()
    {
        _bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL's server programs are not installed");
        _asPostgres = Environment.UserName == "root";
        _dir = Directory.CreateTempSubdirectory("firedrill-pg-").FullName;
        Port = FreeTcpPort();
        if (_asPostgres)
        {
            Run("chown", "postgres:postgres", _dir);
        }
        RunAsServerUser("initdb", "-D", Data, "-A", "trust", "-U", "firedrill", "--no-sync", "-E", "UTF8");
        Start();
        RunAsServerUser("createdb", "-h", "127.0.0.1", "-p", Port.ToString(), "-U", "firedrill", "firedrill");
    }

    public int Port { get; }

    public string Url => $"postgresql://firedrill@127.0.0.1:{Port}/firedrill";

    private string Data => Path.Combine(_dir, "data");

    /// <summary>Whether the server's programs are here at all; without them the tests that need one are skipped.</summary>
    public static bool IsInstalled => FindBin() is not null;

    public void Start() => RunAsServerUser("pg_ctl", "-D", Data, "-w", "-t", "30", "-l", Path.Combine(_dir, "log"),
        "-o", $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    public void Stop() => RunAsServerUser("pg_ctl", "-D", Data, "-w", "-t", "30", "-m", "immediate", "stop");

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Directory.Delete(_dir, recursive: true);
    }

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "pg_ctl")))
            : null;

    private void RunAsServerUser(string program, params string[] args)
    {
        var path = Path.Combine(_bin, program);
        if (_asPostgres)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. args]);
        }
        else
        {
            Run(path, args);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 60 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{error.Result}");
        }
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs a PostgreSQL server of its own: skipped, saying why, only where the server's programs are missing.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!ThrowawayPostgres.IsInstalled)
        {
            Skip = "PostgreSQL's server is not installed here (scripts/install-deps test installs it)";
        }
    }
}
