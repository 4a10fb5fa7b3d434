namespace FireDrill.TestSupport;

/// <summary>A test that runs a program of the machine (python3, node); skipped, with a line saying which, where it is not on the PATH.</summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute(string program)
    {
        if (!OnPath(program))
        {
            Skip = $"needs {program} on the PATH";
        }
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
