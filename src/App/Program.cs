using FireDrill.App;

try
{
    var options = CommandLine.Parse(args);
    if (!options.Headless)
    {
        Console.Error.WriteLine("fire-drill: this build has no window host yet; run with --headless");
        return 1;
    }
    return HeadlessHost.Run(options);
}
catch (HelpRequestedException)
{
    Console.Out.WriteLine(CommandLine.Usage);
    return 0;
}
catch (BadInputException ex)
{
    Console.Error.WriteLine($"fire-drill: {ex.Message}");
    return 2;
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"fire-drill: {ex.Message}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
