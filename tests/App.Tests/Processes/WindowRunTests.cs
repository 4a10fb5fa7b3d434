using System.Diagnostics;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The real executable in a window (under the test run's X display) and without one. The tests of a
/// window share one run of the demo, made when the first of them asks.
/// </summary>
[Collection(SeveralWindows.Name)]
public sealed class WindowRunTests(WindowRunTests.DemoRun demo) : IClassFixture<WindowRunTests.DemoRun>
{
    [DisplayFact]
    public void The_demo_runs_in_a_window_and_saves_screenshots_of_it()
    {
        var (code, _, stderr) = demo.Result;
        Assert.True(code == 0, stderr);
        using var image = new Texture2D(0, 0, TextureFormat.RGB24);
        Assert.True(ImageConversion.LoadImage(image, File.ReadAllBytes(demo.Shot)));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The Czech panel's red is somewhere in the picture.
        var red = 0;
        for (var i = 0; i < image.PixelData.Length; i += 3)
        {
            red += image.PixelData[i] > 120 && image.PixelData[i + 1] < 40 ? 1 : 0;
        }
        Assert.True(red > 1000, $"{red} red pixels");
        Assert.True(WavFile.Read(demo.Wav).Length > 1.5f);
    }

    [DisplayFact]
    public void A_window_run_says_one_line_about_the_sound_and_lets_no_native_library_speak()
    {
        var (code, stdout, stderr) = demo.Result;
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("audio:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_advice_and_no_stack_trace()
    {
        var (code, stdout, stderr) = RunApp(["--seconds", "1", .. FreePorts()], keepDisplay: false);
        Assert.Equal(WindowHost.NoDisplayExitCode, code);
        Assert.Contains("xvfb-run", stderr);
        Assert.Contains("--headless", stderr);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    private static string[] FreePorts() => ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"];

    /// <summary>The demo for 2 s in a window, with a screenshot at 1 s and its sound written to a WAV; run once, on first use.</summary>
    public sealed class DemoRun : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-window-").FullName;
        private readonly Lazy<(int Code, string Stdout, string Stderr)> _result;

        public DemoRun()
        {
            Shot = Path.Combine(_dir, "demo.png");
            Wav = Path.Combine(_dir, "demo.wav");
            _result = new(() => RunApp(["--scene", "Demo", "--seconds", "2", "--screenshot", $"1:{Shot}", "--audio-out", Wav, .. FreePorts()], keepDisplay: true));
        }

        public string Shot { get; }

        public string Wav { get; }

        public (int Code, string Stdout, string Stderr) Result => _result.Value;

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }

    internal static (int Code, string Stdout, string Stderr) RunApp(string[] args, bool keepDisplay)
    {
        var app = typeof(WindowHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("fire-drill did not end within 60 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
