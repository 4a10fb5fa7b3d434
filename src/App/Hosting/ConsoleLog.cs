namespace FireDrill.App.Hosting;

/// <summary>Prints the engine's log: information to standard output, warnings and errors to standard error.</summary>
public static class ConsoleLog
{
    public static void Attach(World world, bool quiet) => world.Log.AddListener(entry =>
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
