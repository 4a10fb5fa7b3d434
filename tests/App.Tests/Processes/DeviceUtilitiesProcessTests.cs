using SkiaSharp;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The 360° observer in the built application: a trainee's run and an observer, both in windows,
/// side by side on loopback (free ports), each bounded by --seconds and killed at the end.
/// </summary>
[Collection(SeveralWindows.Name)]
public sealed class DeviceUtilitiesProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("fire-drill-utilities-").FullName;

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void The_panorama_observer_shows_a_picture_that_a_three_finger_drag_turns()
    {
        var ports = Ports();
        var (before, after) = (Path.Combine(_dir, "before.png"), Path.Combine(_dir, "after.png"));
        var script = Path.Combine(_dir, "drag.txt");
        // Three fingers down at 12 s (the panorama has come well before, even on a busy machine), the first dragged 600 pixels to the left over half a second.
        File.WriteAllLines(script,
        [
            $"12 screenshot {before}",
            "12.2 touchscreen down 1 900 300", "+0 touchscreen down 2 950 320", "+0 touchscreen down 3 1000 340",
            .. Enumerable.Range(1, 15).Select(i => $"+0.03 touchscreen move 1 {900 - (40 * i)} 300"),
            "+0.05 touchscreen up 1 300 300", "+0 touchscreen up 2 300 300", "+0 touchscreen up 3 300 300",
            $"+0.5 screenshot {after}",
        ]);
        // The trainee's window at the view's own 30 frames a second: at 72 it takes twice the cores.
        var trainee = Start(["--scene", "Demo", "--fps", "30", "--seconds", "20", .. ports]);
        var observer = Start(["observe", "--panorama", "--seconds", "15", "--script", script, .. ports]);

        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(45)) is 0, $"the observer did not end well:\n{observer.Output}\n--- trainee:\n{trainee.Output}");
        using var first = SKBitmap.Decode(before);
        using var second = SKBitmap.Decode(after);
        Assert.True(first is not null && second is not null, $"no screenshots:\n{observer.Output}");
        Assert.True(Spread(first) > 20, "the panorama view shows a picture, not one flat colour");
        Assert.True(MeanDifference(first, second) > 12, "the drag turned the view");
    }

    private string[] Ports() => ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"];

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }

    /// <summary>The range of the grey levels in the middle of the window (its corners carry text).</summary>
    private static int Spread(SKBitmap image)
    {
        var (min, max) = (255, 0);
        foreach (var (x, y) in Grid(image))
        {
            var grey = Grey(image.GetPixel(x, y));
            (min, max) = (Math.Min(min, grey), Math.Max(max, grey));
        }
        return max - min;
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b) =>
        Grid(a).Average(p => Math.Abs(Grey(a.GetPixel(p.X, p.Y)) - Grey(b.GetPixel(p.X, p.Y))));

    private static IEnumerable<(int X, int Y)> Grid(SKBitmap image)
    {
        for (var y = image.Height / 4; y < image.Height * 3 / 4; y += 8)
        {
            for (var x = image.Width / 4; x < image.Width * 3 / 4; x += 8)
            {
                yield return (x, y);
            }
        }
    }

    private static int Grey(SKColor c) => (c.Red + c.Green + c.Blue) / 3;
}
