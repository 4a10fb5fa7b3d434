namespace FireDrill.TestSupport;

/// <summary>A test that runs programs of the machine (python3, node, chromium); skipped, with a line saying which, where one is not on the PATH.</summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute(params string[] programs)
    {
        if (programs.FirstOrDefault(p => !OnPath(p)) is { } missing)
        {
            Skip = $"needs {missing} on the PATH";
        }
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
