using System.Net;
using System.Net.Sockets;
using FireDrill.App.Hosting;
using FireDrill.Records;
using FireDrill.Training.Assessment;

namespace FireDrill.App.Tests.Hosting;

/// <summary>Sessions of headless runs kept in the store, sent to an LRS, and listed by <c>fire-drill results</c>.</summary>
public sealed class RecordsRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-records-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_run_keeps_its_session_sends_it_to_the_LRS_and_results_lists_and_exports_it()
    {
        using var lrs = new HttpListener();
        var port = FreeTcpPort();
        lrs.Prefixes.Add($"http://127.0.0.1:{port}/lrs/");
        lrs.Start();
        var received = new List<string>();
        _ = Task.Run(async () =>
        {
            while (lrs.IsListening)
            {
                try
                {
                    var context = await lrs.GetContextAsync();
                    lock (received)
                    {
                        received.Add(context.Request.Headers["Authorization"] ?? "");
                    }
                    context.Response.StatusCode = 204;
                    context.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
            }
        });
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "lrsUsername": "station-7", "lrsPassword": "s3cret", "homePage": "https://centre.example/" }""");
        var store = Path.Combine(_dir, "sessions.db");

        Assert.Equal(0, Play(new AppOptions { Store = store, Lrs = $"http://127.0.0.1:{port}/lrs", SettingsPath = settings, Trainee = "Petr", Station = "PC-7" }));

        lock (received)
        {
            // Three stages reached, then the session itself, abandoned.
            Assert.Equal(4, received.Count);
            Assert.All(received, a => Assert.Equal("Basic " + Convert.ToBase64String("station-7:s3cret"u8.ToArray()), a));
        }
        using (var records = new SqliteSessionStore(store))
        {
            records.Open();
            Assert.Empty(records.PendingStatements());
            Assert.Equal(("Petr", "PC-7", SessionOutcome.Abandoned), Assert.Single(records.Sessions()) is var s ? (s.Trainee, s.Station, s.Outcome) : default);
        }

        var csv = Path.Combine(_dir, "export.csv");
        var html = Path.Combine(_dir, "results.html");
        var output = new StringWriter();
        Assert.Equal(0, ResultsCommand.Run(new AppOptions { Mode = AppMode.Results, Store = store, Trainee = "Petr", ResultsCsv = csv, ResultsHtml = html, Language = Training.Texts.Language.En }, output, TextWriter.Null));
        Assert.Contains($"written to {html}", output.ToString());
        // The page, in English, without a byte-order mark; the session left early failed.
        Assert.Equal((byte)'<', File.ReadAllBytes(html)[0]);
        Assert.Contains("Training results", File.ReadAllText(html));
        Assert.StartsWith($"1 session in '{store}'", output.ToString());
        Assert.Contains("Petr", output.ToString());
        var rows = File.ReadAllLines(csv);
        Assert.Equal(2, rows.Length);
        Assert.Contains(",Petr,PC-7,cs,abandoned,failed,", rows[1]);

        output = new StringWriter();
        Assert.Equal(0, ResultsCommand.Run(new AppOptions { Mode = AppMode.Results, Store = store, Trainee = "Nobody" }, output, TextWriter.Null));
        Assert.StartsWith("0 sessions", output.ToString());
        var error = new StringWriter();
        Assert.Equal(1, ResultsCommand.Run(new AppOptions { Mode = AppMode.Results, Store = store, ResultsCsv = "/dev/null/x.csv" }, TextWriter.Null, error));
        Assert.Contains("cannot write '/dev/null/x.csv'", error.ToString());
    }

    [Fact]
    public void A_shared_store_that_cannot_be_reached_keeps_the_session_in_the_local_store_and_says_so()
    {
        var log = new List<string>();
        var closed = FreeTcpPort();

        Assert.Equal(0, Play(new AppOptions { Store = $"postgresql://firedrill@127.0.0.1:{closed}/firedrill", Trainee = "Eva" }, log));

        Assert.Contains(log, l => l.Contains($"postgresql://firedrill@127.0.0.1:{closed}/firedrill", StringComparison.Ordinal)
            && l.Contains("the session is kept in the local store", StringComparison.Ordinal));
        using var local = new SqliteSessionStore(SqliteSessionStore.DefaultPath);
        local.Open();
        Assert.Contains(local.Sessions(), s => s.Trainee == "Eva");
    }

    /// <summary>Plays the first three stages of the walkthrough and quits: an abandoned session.</summary>
    private int Play(AppOptions options, List<string>? log = null)
    {
        var walkthrough = File.ReadAllLines(RepositoryFiles.Find("scripts/walkthrough.txt"));
        var script = Path.Combine(_dir, $"{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, [.. walkthrough.TakeWhile(l => !l.Contains("Premisteni2", StringComparison.Ordinal)), "+2.0 quit"]);
        var session = Session.Create(options with
        {
            Headless = true, Quiet = true, ScriptPath = script, ReportFolder = Path.Combine(_dir, "reports"),
            ServerPort = TestPorts.FreeUdpPort(), ClientPort = TestPorts.FreeUdpPort(), DiscoveryPort = TestPorts.FreeUdpPort(),
        }, WorldOptions.Simulated(72));
        try
        {
            session.World.Log.AddListener(e => log?.Add(e.Message));
            while (!session.IsOver(session.World.Clock.GameTime) && session.World.Clock.GameTime < 120)
            {
                session.World.Step();
            }
            return session.ExitCode;
        }
        finally
        {
            // The session's writes and sends are waited for here.
            session.Dispose();
        }
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
