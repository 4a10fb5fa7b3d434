using Brisa.Network;
using FireDrill.App;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_into_their_fields()
    {
        var o = CommandLine.Parse(["observe", "--realtime", "--fps", "30", "--seconds", "2.5", "--script", "s.txt", "--trace", "t.jsonl",
            "--screenshot", "1.5:a.png", "--screenshot", "3:b.png", "--lan", "--window", "1920x1080", "--server-port", "4000", "--server-ip", "127.0.0.1", "--mic"]);
        Assert.Equal("observe", o.Mode);
        Assert.True(o.Realtime);
        Assert.Equal(30, o.Fps);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(("s.txt", "t.jsonl"), (o.ScriptPath, o.TracePath));
        Assert.Equal([(1.5, "a.png"), (3.0, "b.png")], o.Screenshots);
        Assert.True(o.Lan);
        Assert.Equal((1920, 1080), o.WindowSize);
        Assert.Equal(4000, o.ServerPort);
        Assert.Equal("127.0.0.1", o.ServerIp);
        Assert.True(o.Mic);
    }

    [Fact]
    public void Bind_takes_the_observers_local_address() =>
        Assert.Equal("127.0.0.2", CommandLine.Parse(["observe", "--bind", "127.0.0.2", "--server-ip", "127.0.0.1"]).BindAddress);

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--server-port", "70000")]
    [InlineData("--server-ip", "localhost")]
    [InlineData("observe", "--bind", "127.0.0.2")]
    [InlineData("observe", "--bind", "nowhere", "--server-ip", "127.0.0.1")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--script")]
    [InlineData("--frobnicate")]
    [InlineData("serve")]
    [InlineData("--scene", "Nope")]
    [InlineData("--window", "1920")]
    [InlineData("--scene", "9")]
    [InlineData("--headless", "--screenshot", "1:a.png")]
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

    [Theory]
    [InlineData("training", "Training")]
    [InlineData("DEMO", "Demo")]
    [InlineData("0", "Start")]
    public void A_scene_is_named_in_any_case_or_by_build_index_and_help_lists_the_names(string given, string scene)
    {
        Assert.Equal(scene, CommandLine.Parse(["--scene", given]).Scene);
        Assert.Contains("Start, Training, Demo, Observer, SoundCheck", CommandLine.Usage, StringComparison.Ordinal);
    }
}
