using System.Globalization;
using System.Text;

namespace FireDrill.App.Tests.Reliability;

/// <summary>
/// The soak's verdict from samples made up here: the managed heap after a full collection is judged
/// by its slope in MB an hour, so a leak of 90 MB an hour on a large heap fails (growth between the
/// first and last thirds of 25 % passed it), a flat heap passes however much the resident memory
/// moves, and a run too short for a slope says so.
/// </summary>
public sealed class SoakJudgeTests : IDisposable
{
    private const int Observers = 2;

    private readonly string _work = Directory.CreateTempSubdirectory("fire-drill-soak-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>A soak of <paramref name="minutes"/> whose trainee's heap starts at <paramref name="heapMb"/> and grows by <paramref name="leakMbPerHour"/>.</summary>
    private void Soak(int minutes, double heapMb, double leakMbPerHour, double rssGrowth)
    {
        var samples = new StringBuilder("minute trainee-KB fds threads observer-KB fds threads frames\n");
        var trainee = new StringBuilder();
        var observer = new StringBuilder();
        var noise = new Random(5);
        for (var m = 1; m <= minutes; m++)
        {
            var rss = (int)(600_000 * (1 + (rssGrowth * m / minutes)));
            samples.AppendLine(CultureInfo.InvariantCulture, $"{m} {rss} 120 40 300000 90 30 600");
            var t = (m * 60) + 15.0;
            var heap = (heapMb + (leakMbPerHour * t / 3600) + (noise.NextDouble() * 2)) * 1e6;
            trainee.AppendLine(CultureInfo.InvariantCulture, $"{{\"t\":{t},\"frame\":1,\"kind\":\"memory\",\"managed\":{heap:F0},\"rss\":{rss * 1024L}}}");
            observer.AppendLine(CultureInfo.InvariantCulture, $"{{\"t\":{t},\"frame\":1,\"kind\":\"memory\",\"managed\":{(80 + noise.NextDouble()) * 1e6:F0},\"rss\":300000000}}");
        }
        File.WriteAllText(Path.Combine(_work, "samples.txt"), samples.ToString());
        File.WriteAllText(Path.Combine(_work, "trainee.jsonl"), trainee.ToString());
        for (var i = 1; i <= Observers; i++)
        {
            var frames = Enumerable.Range(0, 100).Select(f => $"{{\"t\":{f * 0.05:F2},\"frame\":{f},\"kind\":\"frame-shown\"}}");
            File.WriteAllText(Path.Combine(_work, $"observer{i}.jsonl"), (i == 1 ? observer.ToString() : "") + string.Join('\n', frames) + "\n");
        }
    }

    [Theory]
    [InlineData(60, 400, 90, 0.1, false)]
    [InlineData(60, 60, 8, 0, false)]
    [InlineData(60, 400, 0, 0.3, true)]
    [InlineData(60, 400, 3, 0, true)]
    public void The_heap_after_a_full_collection_is_judged_by_its_slope_in_MB_an_hour(int minutes, double heapMb, double leak, double rssGrowth, bool passes)
    {
        Soak(minutes, heapMb, leak, rssGrowth);
        var (exit, output) = PythonScript.Run("soak_judge.py", _work, Observers.ToString(CultureInfo.InvariantCulture));

        Assert.True((exit == 0) == passes, output);
        var line = output.Split('\n').Single(l => l.StartsWith("soak: trainee memory:", StringComparison.Ordinal));
        var slope = double.Parse(line.Split(", ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.InRange(slope, leak - 1.5, leak + 1.5);
        Assert.EndsWith(passes ? "soak: passed" : $"soak: FAILED: trainee memory ({slope:+0.0;-0.0} MB/h)", output.TrimEnd());
    }

    [Fact]
    public void A_run_too_short_for_a_slope_says_so_and_is_not_failed_for_it()
    {
        Soak(5, 400, 200, 0);
        var (exit, output) = PythonScript.Run("soak_judge.py", _work, Observers.ToString(CultureInfo.InvariantCulture));

        Assert.True(exit == 0, output);
        Assert.Contains("soak: trainee memory: 3 samples after the first 2, too few to judge a slope", output, StringComparison.Ordinal);
    }
}
