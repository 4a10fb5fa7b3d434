using System.ComponentModel;
using System.Diagnostics;

namespace FireDrill.Engine.Video;

/// <summary>Checks that a file is a video or a picture that ffmpeg can play, before it is made a camera.</summary>
public static class VideoFiles
{
    /// <summary>Null when <paramref name="path"/> holds a picture stream ffprobe can read; otherwise why not.</summary>
    public static string? Problem(string path)
    {
        if (!File.Exists(path))
        {
            return "there is no such file";
        }
        var info = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", path])
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var probe = Process.Start(info)!;
            var error = probe.StandardError.ReadToEndAsync();
            var output = probe.StandardOutput.ReadToEnd();
            if (!probe.WaitForExit(10_000))
            {
                probe.Kill(entireProcessTree: true);
                return "ffprobe did not finish reading it";
            }
            return output.Trim().Length > 0 && probe.ExitCode == 0 ? null : "it is not a video or a picture ffmpeg can read";
        }
        catch (Win32Exception ex)
        {
            return $"ffprobe cannot run ({ex.Message}); install ffmpeg";
        }
    }
}
