namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application on loopback: two trainees' runs play the walkthrough while a grid records
/// every cell (--record-dir): two recordings, named after each trainee, station and start time and
/// carrying their trainee, and two reports, as two single observers would write.
/// </summary>
[Collection(RealTimeProcesses.Name)]
public sealed class GridRecordingProcessTests() : AppRuns("firedrill-grid-recording-")
{
    [Fact]
    public void A_grid_of_two_writes_two_reports_and_two_recordings_named_after_their_trainees()
    {
        var (clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var recordings = Path.Combine(Folder, "recordings");
        var reports = Path.Combine(Folder, "reports");
        foreach (var (trainee, station) in new[] { ("Jana Nováková", "PC-1"), ("Petr Novák", "PC-2") })
        {
            Start(["--headless", "--realtime", "--seconds", "30", "--quiet", "--script", RepositoryFiles.Find("scripts/walkthrough.txt"),
                "--trainee", trainee, "--station", station, "--report", Path.Combine(Folder, station),
                "--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);
        }
        var grid = Start(["observe", "--grid", "--headless", "--realtime", "--seconds", "40", "--record-dir", recordings, "--report", reports,
            "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);
        Assert.True(grid.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the grid did not end well:\n{grid.Output}");

        var files = Directory.GetFiles(recordings, "*.mkv").Select(Path.GetFileName).Order().ToList();
        Assert.Collection(files,
            f => Assert.Matches(@"^Jana-Nováková-PC-1-\d{8}-\d{6}\.mkv$", f),
            f => Assert.Matches(@"^Petr-Novák-PC-2-\d{8}-\d{6}\.mkv$", f));
        foreach (var (file, trainee) in files.Zip(new[] { "Jana Nováková", "Petr Novák" }))
        {
            Assert.Equal([$"TAG:TRAINEE={trainee}"], Ffprobe.Lines("-show_entries", "format_tags=TRAINEE", "-of", "default=nw=1", Path.Combine(recordings, file!)));
        }
        Assert.Equal(2, grid.Output.Split('\n').Count(l => l.StartsWith("recorded ", StringComparison.Ordinal) && l.Contains("chapters", StringComparison.Ordinal)));
        var written = Directory.GetDirectories(reports).Select(Path.GetFileName).Order().ToList();
        Assert.Collection(written, r => Assert.Contains("-Jana-Nováková-", r), r => Assert.Contains("-Petr-Novák-", r));
    }
}
