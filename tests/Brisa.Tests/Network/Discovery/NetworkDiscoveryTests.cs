using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Brisa.Network;
using Brisa.Network.Discovery;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using FireDrill.Engine;

namespace Brisa.Tests.Network.Discovery;

public sealed class NetworkDiscoveryTests : ClientFixture
{
    private readonly int _port = TestPorts.FreeUdpPort();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_answers_every_request_with_the_digits_of_its_streaming_port(bool asyncServer)
    {
        var ticks = new ManualTickCounter();
        var server = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Server, _port, d =>
        {
            d.StreamingPort = 3333;
            d.UseAsyncServer = asyncServer;
        }, ticks));
        var asker = Own(new Peer("127.0.0.1", 0));
        server.Start();

        foreach (var request in new[] { "last: 12:34", "last: 12:35" })
        {
            Assert.Equal("3333"u8.ToArray(), Ask(asker, Encoding.ASCII.GetBytes(request), server.World));
            Net.StepUntil(() => server.Discovery.ServerStr == "from client 127.0.0.1 : CMD" + request, "the request's update", server.World);
            ticks.Advance(DiscoveryAnswerPacing.IntervalMs);
        }
        Assert.Equal(["127.0.0.1", "127.0.0.1"], server.Clients);
        Assert.Equal("127.0.0.1", server.Discovery.ClientIP);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_507)]
    public void A_server_answers_requests_of_any_length_and_any_bytes(int length)
    {
        var server = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Server, _port, d => d.StreamingPort = 4100));
        var asker = Own(new Peer("127.0.0.1", 0));
        server.Start();

        var request = new byte[length];
        new Random(length).NextBytes(request);
        Assert.Equal("4100"u8.ToArray(), Ask(asker, request, server.World));
        Net.StepUntil(() => server.Clients.Count >= 1, "the request's update", server.World);
        Assert.Equal(length + "from client 127.0.0.1 : CMD".Length, server.Discovery.ServerStr!.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Twenty_requests_within_a_millisecond_all_get_their_answer(bool asyncServer)
    {
        var server = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Server, _port, d =>
        {
            d.StreamingPort = 4100;
            d.UseAsyncServer = asyncServer;
        }));
        var warmUp = Own(new Peer("127.0.0.1", 0));
        server.Start();
        Assert.Equal("4100"u8.ToArray(), Ask(warmUp, "last: 00:00"u8.ToArray(), server.World));

        // Twenty observers searching at once, each from its own socket, the main thread not stepping meanwhile.
        var askers = Enumerable.Range(0, 20).Select(_ => Own(new Peer("127.0.0.1", 0))).ToList();
        var clock = Stopwatch.StartNew();
        foreach (var asker in askers)
        {
            asker.SendTo(_port, "last: 00:01"u8.ToArray());
        }
        var sent = clock.Elapsed;
        var answered = askers.Count(a => a.Receive(2000) is { } answer && answer.AsSpan().SequenceEqual("4100"u8));
        Assert.True(answered == 20, $"{answered} of 20 answered (sent in {sent.TotalMilliseconds:F2} ms)");
        server.Step();
        Assert.Equal(21, server.Clients.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flood_from_one_requester_gets_one_answer_per_100_ms_and_the_main_thread_a_bounded_number_of_updates(bool asyncServer)
    {
        var ticks = new ManualTickCounter();
        var server = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Server, _port, d =>
        {
            d.StreamingPort = 4100;
            d.UseAsyncServer = asyncServer;
        }, ticks));
        var asker = Own(new Peer("127.0.0.1", 0));
        server.Start();
        Assert.Equal("4100"u8.ToArray(), Ask(asker, "last: 00:00"u8.ToArray(), server.World));
        server.Step();
        server.Clients.Clear();

        for (var round = 0; round < 2; round++)
        {
            // The main thread does not step while 1000 requests come from the one socket.
            ticks.Advance(DiscoveryAnswerPacing.IntervalMs);
            for (var i = 0; i < 1000; i++)
            {
                asker.SendTo(_port, "last: 00:00"u8.ToArray());
            }
            var answers = 0;
            while (asker.Receive(300) is not null)
            {
                answers++;
            }
            Assert.Equal(1, answers);
        }
        server.Step();
        Assert.InRange(server.Clients.Count, 1, 2);
    }

    [Fact]
    public void A_main_thread_that_lags_keeps_the_newest_answer_of_every_server()
    {
        // While the main thread stands still, one server answers 100 times, another once after it.
        var answers = Enumerable.Range(4000, 100).Select(p => (p.ToString(System.Globalization.CultureInfo.InvariantCulture), "127.0.0.9"))
            .Append(("5000", "127.0.0.10")).ToArray();
        var ticks = new ManualTickCounter();
        var search = new ScriptedSearch(ticks, requests: 1) { Answers = n => n == 0 ? answers : [] };
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, search.AttachTo, ticks));
        client.Start();
        search.WaitForRequests();
        client.Step();
        search.Release();

        Assert.Equal(NetworkDiscovery.MaxPendingUpdates, client.Servers.Count);
        Assert.Equal(("127.0.0.9", 4099), client.Servers[^2]);
        Assert.Equal(("127.0.0.10", 5000), client.Servers[^1]);
    }

    [Fact]
    public void A_client_learns_the_servers_address_and_streaming_port()
    {
        var server = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Server, _port, d => d.StreamingPort = 4100));
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port));
        server.Start();
        client.Start();

        Net.StepUntil(() => client.Servers.Count > 0 && server.Clients.Count > 0, "an answer", server.World, client.World);
        Assert.Equal(("127.0.0.1", 4100), client.Servers[0]);
        Assert.Equal(4100, client.Ports[0]);
        Assert.Equal("from server: 4100 : 127.0.0.1", client.Discovery.ClientStr);
        Assert.Equal("127.0.0.1", client.Discovery.ServerIP);
        Assert.Matches(new Regex(@"^from client 127\.0\.0\.1 : CMDlast: \d\d:\d\d$"), server.Discovery.ServerStr);
    }

    [Theory]
    [InlineData(NetworkDiscovery.StartDelaySeconds)]
    [InlineData(0.0)]
    public void A_client_asks_for_the_first_time_when_its_start_delay_has_passed(double delay)
    {
        var server = Own(new Peer("0.0.0.0", _port));
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, d => d.StartDelay = delay));
        if (delay > 0)
        {
            client.World.RunFor(delay - 0.1);
            Assert.Null(server.Receive(100));
        }
        // From here the wait is for the worker only: long before another 2.5 s of the simulated clock.
        Net.StepUntil(() => server.Receive(0) is not null, "the first request", client.World);
        // The simulated clock sums its steps, so the delay may be reached a rounding error short of it.
        Assert.InRange(client.World.Clock.RealTime, delay - 1e-9, delay + 1);
    }

    [Fact]
    public void Every_server_that_answers_one_request_is_heard()
    {
        // Each stand-in server answers only the first request it hears: both are found only if the
        // client reads every answer of that request, not just the quickest.
        var servers = new[] { (Peer: Own(new Peer("0.0.0.0", _port)), Answer: "4101"), (Peer: Own(new Peer("0.0.0.0", _port)), Answer: "4102") };
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port));
        client.Start();
        foreach (var (peer, answer) in servers)
        {
            peer.Expect();
            peer.SendTo(peer.LastSource!, peer.LastSourcePort, Encoding.ASCII.GetBytes(answer));
        }

        Net.StepUntil(() => client.Servers.Count == 2, "both answers", client.World);
        Assert.Equal([("127.0.0.1", 4101), ("127.0.0.1", 4102)], client.Servers.Order());
    }

    [Fact]
    public void Answers_that_are_empty_too_long_or_not_ASCII_change_nothing_and_the_search_goes_on()
    {
        var fakeServer = Own(new Peer("0.0.0.0", _port));
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port));
        client.Start();

        fakeServer.Expect();
        foreach (var answer in new[] { [], new byte[65_507], [0xC3, 0xA9, 0x33], "4100"u8.ToArray() })
        {
            fakeServer.SendTo(fakeServer.LastSource!, fakeServer.LastSourcePort, answer);
        }
        Net.StepUntil(() => client.Servers.Count == 1, "the valid answer", client.World);
        client.Step(10);
        Assert.Equal([("127.0.0.1", 4100)], client.Servers);
        Assert.Equal("from server: 4100 : 127.0.0.1", client.Discovery.ClientStr);
        // The next request still goes out.
        fakeServer.Expect();
    }

    [Theory]
    [InlineData("3333", 3333)]
    [InlineData("1", 1)]
    [InlineData("65535", 65535)]
    [InlineData("0", null)]
    [InlineData("65536", null)]
    [InlineData("-3333", null)]
    [InlineData("+3333", null)]
    [InlineData(" 3333", null)]
    [InlineData("3333\n", null)]
    [InlineData("33a3", null)]
    [InlineData("?3333", null)]
    [InlineData("99999999999", null)]
    public void Only_an_answer_that_is_a_port_sets_the_port_and_raises_the_events(string answer, int? port)
    {
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port));
        client.Discovery.ApplyAnswer(answer, "192.168.1.20");

        if (port is { } expected)
        {
            Assert.Equal([expected], client.Ports);
            Assert.Equal([("192.168.1.20", expected)], client.Servers);
            Assert.Equal($"from server: {answer} : 192.168.1.20", client.Discovery.ClientStr);
        }
        else
        {
            Assert.Empty(client.Ports);
            Assert.Empty(client.Servers);
            Assert.Equal((0, "0,0,0,0", null), (client.Discovery.StreamingPort, client.Discovery.ServerIP, client.Discovery.ClientStr));
        }
        Assert.False(client.Discovery.stop);
    }

    [Theory]
    [InlineData("3333")]
    [InlineData("not a port")]
    public void With_StopAfterFoundIP_any_answer_ends_the_search(string answer)
    {
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, d => d.StopAfterFoundIP = true));
        client.Discovery.ApplyAnswer(answer, "127.0.0.1");
        Assert.True(client.Discovery.stop);
    }

    [Fact]
    public void With_no_server_a_request_goes_out_every_600_ms_and_each_logs_that_none_was_found()
    {
        var ticks = new ManualTickCounter();
        var search = new ScriptedSearch(ticks, requests: 5);
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, search.AttachTo, ticks));
        client.Start();
        search.WaitForRequests();

        var sent = search.Sent;
        Assert.Equal([600, 600, 600, 600], sent.Zip(sent.Skip(1), (a, b) => b.At - a.At));
        Assert.All(sent, s => Assert.Matches(new Regex(@"^last: \d\d:\d\d$"), s.Text));
        Assert.Equal(5, client.Logged(NetworkDiscovery.NoServerMessage).Count());
        search.Release();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_answer_raises_the_events_until_StopAfterFoundIP_ends_the_search_at_the_first(bool stopAfterFound)
    {
        var ticks = new ManualTickCounter();
        var search = new ScriptedSearch(ticks, requests: stopAfterFound ? 1 : 3)
        {
            Answers = _ => [("3333", "127.0.0.1"), ("4444", "127.0.0.2")],
        };
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, d =>
        {
            search.AttachTo(d);
            d.StopAfterFoundIP = stopAfterFound;
        }, ticks));
        client.Start();
        search.WaitForRequests();
        client.Step();
        var (servers, sent) = (client.Servers.ToList(), search.Sent);
        search.Release();

        if (stopAfterFound)
        {
            Net.StepUntil(() => Loom.Of(client.World).NumThreads == 0, "the search to end", client.World);
            Assert.Equal([("127.0.0.1", 3333)], client.Servers);
            Assert.Single(search.Sent);
        }
        else
        {
            Assert.Equal(Enumerable.Repeat<(string, int)[]>([("127.0.0.1", 3333), ("127.0.0.2", 4444)], 3).SelectMany(x => x), servers);
            // Answers do not cut the wait short: the rate stays one request per 600 ms.
            Assert.Equal([600, 600], sent.Zip(sent.Skip(1), (a, b) => b.At - a.At));
        }
        Assert.Empty(client.Logged(NetworkDiscovery.NoServerMessage));
    }

    [Fact]
    public void Streaming_stops_the_search_and_its_end_restarts_it_in_the_next_frame()
    {
        var ticks = new ManualTickCounter();
        var first = new ScriptedSearch(ticks, requests: 2);
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, first.AttachTo, ticks));
        client.Start();
        first.WaitForRequests();

        client.Discovery.Action_SetIsStreaming(true);
        Assert.False(client.Discovery.isListening);
        first.Release();
        Net.StepUntil(() => Loom.Of(client.World).NumThreads == 0, "the search's worker to end", client.World);
        client.World.RunFor(NetworkDiscovery.StartDelaySeconds + 1);
        Assert.Equal(2, first.Sent.Count);
        Assert.False(client.Discovery.isListening);

        var second = new ScriptedSearch(ticks, requests: 1);
        second.AttachTo(client.Discovery);
        client.Discovery.Action_SetIsStreaming(false);
        client.Step();
        Assert.True(client.Discovery.isListening);
        client.Start();
        second.WaitForRequests();
        second.Release();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_Q_key_runs_the_stop_procedure_unless_switched_off(bool stopOnQKey)
    {
        var client = Own(new DiscoveryNode(NetworkDiscovery.NetworkType.Client, _port, d => d.StopOnQKey = stopOnQKey));
        client.World.AddInputSource(new KeyHeld(Key.Q));
        client.World.Step();
        Assert.Equal(stopOnQKey, client.Discovery.stop);
    }

    [Theory]
    [InlineData("127.0.0.1", true, true)]
    [InlineData("127.20.30.40", true, true)]
    [InlineData("192.168.1.20", true, false)]
    [InlineData("10.0.0.1", true, false)]
    [InlineData("192.168.1.20", false, true)]
    [InlineData("not an address", true, false)]
    public void Without_the_LAN_only_loopback_sources_are_heard(string source, bool loopbackOnly, bool heard)
    {
        Assert.Equal(heard, Brisa.Network.Sockets.SourceFilter.For(loopbackOnly).Admits(source));
        if (IPAddress.TryParse(source, out var address))
        {
            Assert.Equal(heard, Brisa.Network.Sockets.SourceFilter.For(loopbackOnly).Admits(address));
        }
    }

    public static TheoryData<string, string> LocalAddressCases => new()
    {
        // interfaces separated by '|', addresses by ',', "address/inf" for an infinite lifetime
        { "", "0.0.0.0" },
        { "127.0.0.1", "127.0.0.1" },
        { "127.0.0.1|169.254.3.4,192.168.1.20,10.0.0.5", "192.168.1.20" },
        { "192.168.1.20|10.0.0.5", "10.0.0.5" },
        { "10.0.0.7/inf,10.0.0.8/inf,192.168.1.20", "192.168.1.20" },
        { "192.168.1.20|10.0.0.7/inf", "192.168.1.20" },
        { "::1,fe80::1|169.254.1.1", "0.0.0.0" },
    };

    [Theory]
    [MemberData(nameof(LocalAddressCases))]
    public void The_local_address_is_chosen_interface_by_interface(string interfaces, string expected)
    {
        var parsed = interfaces.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(i => i.Split(',').Select(a =>
        {
            var infinite = a.EndsWith("/inf", StringComparison.Ordinal);
            return (IPAddress.Parse(infinite ? a[..^4] : a), infinite ? 4294967295L : (long?)null);
        }));
        Assert.Equal(expected, DiscoveryLocalAddress.Choose(parsed));
    }

    private sealed class KeyHeld(Key key) : IInputSource
    {
        public void Update(World world) => world.Input.SetKey(key, true);
    }

    /// <summary>Sends the request until an answer comes back: the worker server rebinds between requests and misses what comes meanwhile.</summary>
    private byte[] Ask(Peer asker, byte[] request, World world)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < Net.DeadlineMs)
        {
            asker.SendTo(_port, request);
            world.Step();
            if (asker.Receive(200) is { } answer)
            {
                return answer;
            }
        }
        throw new Xunit.Sdk.XunitException("no answer within 5 s");
    }
}
