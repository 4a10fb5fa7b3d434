using Brisa.Network;
using FireDrill.App;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_into_their_fields()
    {
        var o = CommandLine.Parse(["observe", "--headless", "--fps", "30", "--seconds", "2.5", "--script", "s.txt", "--trace", "t.jsonl",
            "--screenshot", "1.5:a.png", "--screenshot", "3:b.png", "--lan", "--server-port", "4000", "--server-ip", "127.0.0.1", "--mic"]);
        Assert.Equal("observe", o.Mode);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Fps);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(("s.txt", "t.jsonl"), (o.ScriptPath, o.TracePath));
        Assert.Equal([(1.5, "a.png"), (3.0, "b.png")], o.Screenshots);
        Assert.True(o.Lan);
        Assert.Equal(4000, o.ServerPort);
        Assert.Equal("127.0.0.1", o.ServerIp);
        Assert.True(o.Mic);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--server-port", "70000")]
    [InlineData("--server-ip", "localhost")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--script")]
    [InlineData("--frobnicate")]
    [InlineData("serve")]
    [InlineData("--discovery-port", "0")]
    [InlineData("observe", "--stereopi", "udp")]
    [InlineData("observe", "--stereopi", "http:3001")]
    [InlineData("observe", "--stereopi", "tcp:65536")]
    [InlineData("observe", "--stereopi", "udp:")]
    [InlineData("--stereopi", "udp:3001")]
    public void A_wrong_command_line_is_refused_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Theory]
    [InlineData("udp:41001", DravProtocol.UDP, 41001)]
    [InlineData("tcp:1", DravProtocol.TCP, 1)]
    public void The_observer_takes_a_StereoPi_board_by_transport_and_port(string value, DravProtocol protocol, int port)
    {
        var o = CommandLine.Parse(["observe", "--stereopi", value, "--discovery-port", "41002"]);
        Assert.Equal((protocol, port), o.StereoPi);
        Assert.Equal(41002, o.DiscoveryPort);
    }
}
