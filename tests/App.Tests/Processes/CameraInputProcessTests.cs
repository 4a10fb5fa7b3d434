namespace FireDrill.App.Tests.Processes;

/// <summary>Camera options that cannot be served end the run at once with one clear line and exit code 2.</summary>
public sealed class CameraInputProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("fire-drill-camera-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("notes.txt", false, "is not a video or a picture ffmpeg can read")]
    [InlineData("missing.mp4", false, "there is no such file")]
    [InlineData(null, true, "there is no camera named 'Nobody's camera'")]
    public void A_camera_that_cannot_be_used_is_refused_with_one_line(string? file, bool named, string message)
    {
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a video");
        string[] args = ["observe", "--headless", "--seconds", "2", "--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"];
        if (file is not null)
        {
            args = [.. args, "--camera-file", Path.Combine(_folder, file)];
        }
        if (named)
        {
            args = [.. args, "--camera", "Nobody's camera"];
        }
        using var app = new RunningApp(args, _folder);

        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(20)));
        var line = Assert.Single(app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("fire-drill: ", line);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }
}
