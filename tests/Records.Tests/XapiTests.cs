using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using FireDrill.Training.Assessment;

namespace FireDrill.Records.Tests;

/// <summary>
/// Statements sent to a small LRS of the test's own on loopback, which checks each against the
/// xAPI 1.0.3 rules that matter here and can refuse (401, 500) or keep silent past the timeout.
/// </summary>
public sealed partial class XapiTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-xapi-").FullName;
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<Guid, string> _received = [];
    private readonly List<string> _violations = [];
    private readonly Uri _endpoint;
    private volatile int _answer = 204;
    private volatile bool _silent;

    public XapiTests()
    {
        var port = FreeTcpPort();
        _endpoint = new Uri($"http://127.0.0.1:{port}/xapi/");
        _listener.Prefixes.Add(_endpoint.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_session_goes_as_valid_statements_once_and_a_resend_duplicates_nothing()
    {
        var (store, record) = StoreWith(StoreCases.Session());
        using var client = Client(TimeSpan.FromSeconds(5));

        var (sent, waiting, _) = await client.SendPendingAsync(store);

        // Three stages, one mistake, and the session itself.
        Assert.Equal((5, 0), (sent, waiting));
        Assert.Empty(_violations);
        lock (_received)
        {
            Assert.Equal(5, _received.Count);
            var session = _received.Values.Select(b => JsonDocument.Parse(b).RootElement).Single(s => s.GetProperty("object").GetProperty("id").GetString()!.EndsWith("/fire-drill", StringComparison.Ordinal));
            Assert.Equal(XapiStatements.Terminated, session.GetProperty("verb").GetProperty("id").GetString());
            var result = session.GetProperty("result");
            Assert.Equal("PT40S", result.GetProperty("duration").GetString());
            // The verdict: left before the end fails; the one mistake cost its points.
            Assert.False(result.GetProperty("success").GetBoolean());
            Assert.Equal(0.9, result.GetProperty("score").GetProperty("scaled").GetDouble());
            Assert.Equal(90, result.GetProperty("score").GetProperty("raw").GetInt32());
            Assert.Equal(record.SessionId.ToString(), session.GetProperty("context").GetProperty("registration").GetString());
        }

        // The same session queued again (a second writer, a later run): the same ids, nothing new to send.
        store.QueueStatements(record.SessionId, XapiStatements.For(record, new Uri("https://centre.example/")));
        var (again, left, _) = await client.SendPendingAsync(store);
        Assert.Equal((0, 0), (again, left));
        store.Dispose();
    }

    [Theory]
    [InlineData(401, "401")]
    [InlineData(500, "500")]
    [InlineData(0, "did not answer within 1 s")]
    public async Task Statements_an_LRS_does_not_take_wait_in_the_store_and_go_later(int answer, string reason)
    {
        var (store, _) = StoreWith(StoreCases.Session());
        using var client = Client(TimeSpan.FromSeconds(1));
        (_answer, _silent) = (answer, answer == 0);

        var (sent, waiting, why) = await client.SendPendingAsync(store);

        Assert.Equal((0, 5), (sent, waiting));
        Assert.Contains(reason, why);
        (_answer, _silent) = (204, false);
        var (later, left, whyNot) = await client.SendPendingAsync(store);
        Assert.True(later == 5, $"{whyNot} {string.Join("; ", _violations)}");
        Assert.Equal((5, 0), (later, left));
        Assert.Empty(store.PendingStatements());
        store.Dispose();
    }

    [Theory]
    [InlineData("ftp://lrs.example/xapi")]
    [InlineData("lrs.example/xapi")]
    [InlineData("file:///etc/passwd")]
    public void An_LRS_address_that_is_not_http_is_refused(string address)
    {
        Assert.Null(XapiSettings.ParseEndpoint(address, out var error));
        Assert.Equal($"the LRS address must be an http or https URL, not '{address}'", error);
    }

    [Fact]
    public void Durations_and_ids_follow_the_rules()
    {
        Assert.Equal("PT1M39.792S", XapiStatements.Duration(99.792));
        Assert.Equal("PT0S", XapiStatements.Duration(-1));
        var record = StoreCases.Session();
        var first = XapiStatements.For(record, new Uri("https://centre.example/")).Select(s => s.Id).ToList();
        var again = XapiStatements.For(record, new Uri("https://centre.example/")).Select(s => s.Id).ToList();
        Assert.Equal(first, again);
        Assert.Equal(first.Count, first.Distinct().Count());
        Assert.All(first, id => Assert.Equal('5', id.ToString()[14]));
    }

    private (SessionStore Store, SessionRecord Record) StoreWith(SessionRecord record)
    {
        var store = new SqliteSessionStore(Path.Combine(_dir, $"{Guid.NewGuid():N}.db"));
        store.Open();
        store.Save(record);
        store.QueueStatements(record.SessionId, XapiStatements.For(record, new Uri("https://centre.example/")));
        return (store, record);
    }

    private XapiClient Client(TimeSpan timeout) => new(new XapiSettings(_endpoint, new Uri("https://centre.example/"), "station", "s3cret"), timeout);

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        using var response = context.Response;
        var request = context.Request;
        var body = await new StreamReader(request.InputStream, Encoding.UTF8).ReadToEndAsync().ConfigureAwait(false);
        if (_silent)
        {
            await Task.Delay(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            return;
        }
        if (_answer != 204)
        {
            response.StatusCode = _answer;
            response.KeepAlive = false;
            response.ContentLength64 = 0;
            return;
        }
        var problems = Check(request, body, out var id);
        lock (_received)
        {
            _violations.AddRange(problems);
            if (problems.Count == 0 && !_received.TryAdd(id, body) && _received[id] != body)
            {
                _violations.Add($"{id} sent again with another content");
            }
        }
        response.StatusCode = problems.Count == 0 ? 204 : 400;
    }

    /// <summary>The rules of xAPI 1.0.3 that a statement of ours could break.</summary>
    private static List<string> Check(HttpListenerRequest request, string body, out Guid id)
    {
        var problems = new List<string>();
        id = Guid.Empty;
        if (request.HttpMethod != "PUT" || !request.Url!.AbsolutePath.EndsWith("/statements", StringComparison.Ordinal))
        {
            problems.Add($"{request.HttpMethod} {request.Url}");
        }
        if (request.Headers["X-Experience-API-Version"] != "1.0.3")
        {
            problems.Add("no version header 1.0.3");
        }
        if (request.Headers["Authorization"] != "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("station:s3cret")))
        {
            problems.Add("wrong credentials");
        }
        try
        {
            var s = JsonDocument.Parse(body).RootElement;
            id = Guid.Parse(s.GetProperty("id").GetString()!);
            if (request.QueryString["statementId"] != id.ToString())
            {
                problems.Add("statementId differs from the id");
            }
            var account = s.GetProperty("actor").GetProperty("account");
            if (!Uri.IsWellFormedUriString(account.GetProperty("homePage").GetString(), UriKind.Absolute) || account.GetProperty("name").GetString() is not { Length: > 0 })
            {
                problems.Add("actor account without home page or name");
            }
            foreach (var iri in new[] { s.GetProperty("verb").GetProperty("id").GetString(), s.GetProperty("object").GetProperty("id").GetString() })
            {
                if (!Uri.IsWellFormedUriString(iri, UriKind.Absolute))
                {
                    problems.Add($"not an IRI: {iri}");
                }
            }
            if (!DateTimeOffset.TryParse(s.GetProperty("timestamp").GetString(), out _))
            {
                problems.Add("timestamp is not ISO 8601");
            }
            if (s.TryGetProperty("result", out var result) && result.TryGetProperty("duration", out var duration) && !IsoDuration().IsMatch(duration.GetString()!))
            {
                problems.Add($"duration {duration} is not ISO 8601");
            }
            // xAPI 1.0.3, 4.1.5.1: scaled in [-1, 1], and raw between min and max where they are given.
            if (s.TryGetProperty("result", out var scored) && scored.TryGetProperty("score", out var score))
            {
                double? Of(string name) => score.TryGetProperty(name, out var v) ? v.GetDouble() : null;
                if (Of("scaled") is < -1 or > 1 || (Of("raw") is { } raw && (raw < (Of("min") ?? raw) || raw > (Of("max") ?? raw))))
                {
                    problems.Add($"score {score} out of its bounds");
                }
            }
            if (!Guid.TryParse(s.GetProperty("context").GetProperty("registration").GetString(), out _))
            {
                problems.Add("registration is not a UUID");
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            problems.Add($"malformed: {ex.Message}");
        }
        return problems;
    }

    [GeneratedRegex(@"^P(?!$)(\d+Y)?(\d+M)?(\d+D)?(T(?=\d)(\d+H)?(\d+M)?(\d+(\.\d+)?S)?)?$")]
    private static partial Regex IsoDuration();

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
