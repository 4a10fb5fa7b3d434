using System.Diagnostics;

namespace FireDrill.App.Tests.Processes;

/// <summary>ffprobe on a recording; the test fails when it cannot read it.</summary>
public static class Ffprobe
{
    /// <summary>ffprobe's output lines for <paramref name="args"/> (with "-v error" before them).</summary>
    public static string[] Lines(params string[] args)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("error");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "ffprobe did not finish");
        Assert.True(process.ExitCode == 0, $"ffprobe cannot read the recording: {process.StandardError.ReadToEnd()}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
