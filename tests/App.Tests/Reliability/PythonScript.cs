using System.Diagnostics;

namespace FireDrill.App.Tests.Reliability;

/// <summary>Runs one of the reliability suite's Python scripts (scripts/lib) and gives back its exit code and output.</summary>
internal static class PythonScript
{
    public static (int ExitCode, string Output) Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(RepositoryFiles.Find(Path.Combine("scripts", "lib", script)));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"{script} did not end within 60 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
