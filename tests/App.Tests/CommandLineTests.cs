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
    public void A_wrong_command_line_is_refused_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}
