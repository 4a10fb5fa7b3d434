namespace FireDrill.App.Hosting;

/// <summary>
/// Prints the engine's log: information to standard output, warnings and errors to standard error,
/// from the log's writer thread, so a worker that logs never waits on the console.
/// </summary>
public static class ConsoleLog
{
    public static LogWriter Attach(World world, bool quiet) => world.Log.AddWriter(entry =>
    {
        if (entry.Level == LogLevel.Info)
        {
            if (!quiet)
            {
                Console.Out.WriteLine(entry.Message);
            }
        }
        else
        {
            Console.Error.WriteLine($"{(entry.Level == LogLevel.Error ? "error" : "warning")}: {entry.Message}");
        }
    });
}
