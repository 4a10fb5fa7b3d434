using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Processes;

/// <summary>What a user sees when a run cannot do what was asked: one line, a non-zero exit code, no hang.</summary>
[Collection(SeveralWindows.Name)]
public sealed class RunFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-failure-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The run's own streaming ports, so that it never meets another run on this machine.</summary>
    private static string[] Ports() => ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"];

    [Theory]
    [InlineData(2, "--scene: there is no scene 'Nope'; the scenes are Start, Training, Demo", "--headless", "--scene", "Nope")]
    [InlineData(2, "--screenshot needs the window", "--headless", "--screenshot", "1:shot.png")]
    [InlineData(1, "error: script line 2: touch: no active object named 'NoSuchObject'", "--headless", "--scene", "demo", "--script", "{script}")]
    public void A_run_that_cannot_do_what_was_asked_ends_with_one_line_and_a_failing_code(int code, string line, params string[] args)
    {
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, "0.5 touch Button\n3 touch NoSuchObject\n5 touch Button\n");
        var (exit, stdout, stderr) = WindowRunTests.RunApp([.. args.Select(a => a.Replace("{script}", script, StringComparison.Ordinal)), .. Ports()], keepDisplay: false);
        Assert.Equal(code, exit);
        Assert.StartsWith(line, stderr.Split('\n')[0].Replace("fire-drill: ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_ends_the_window_run_with_a_failing_code()
    {
        var shot = Path.Combine(_dir, "no-such-folder", "shot.png");
        var (exit, _, stderr) = WindowRunTests.RunApp(["--scene", "Demo", "--seconds", "5", "--screenshot", $"0.5:{shot}", "--quiet", .. Ports()], keepDisplay: true);
        Assert.Equal(Session.FailedExitCode, exit);
        Assert.Contains($"error: screenshot: cannot write '{shot}'", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
