using FireDrill.App;
using FireDrill.App.Hosting;

try
{
    var options = CommandLine.Parse(args);
    if (options.Mode == AppMode.Results)
    {
        return ResultsCommand.Run(options, Console.Out, Console.Error);
    }
    if (options.ForgetObservers)
    {
        int forgotten;
        try
        {
            forgotten = Brisa.Pairing.ObserverMemory.ForgetAll(PairingPaths.Observers);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fire-drill: cannot forget the approved observers in {PairingPaths.Observers}: {ex.Message}");
            return 1;
        }
        Console.Out.WriteLine($"forgot {forgotten} approved observer{(forgotten == 1 ? "" : "s")}: each needs the pairing code again");
        return 0;
    }
    options = NetworkHosting.WithOwnLoopbackAddress(options);
    NetworkHosting.RefuseTakenPort(options);
    return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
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
