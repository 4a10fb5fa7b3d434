using FireDrill.Fuzz;
using SharpFuzz;

// fire-drill-fuzz TARGET                under afl-fuzz: inputs come through SharpFuzz
// fire-drill-fuzz seed DIR              writes the seed corpus, one folder per target
// fire-drill-fuzz replay TARGET FILE... runs inputs once each, without afl-fuzz (to look at a finding)
if (args.Length >= 2 && args[0] == "seed")
{
    SeedCorpus.Write(args[1]);
    return 0;
}
if (args.Length >= 3 && args[0] == "replay")
{
    var target = FuzzTargets.Get(args[1]);
    foreach (var file in args[2..])
    {
        target(File.ReadAllBytes(file));
        Console.WriteLine($"{file}: handled");
    }
    return 0;
}
if (args.Length == 1 && FuzzTargets.Names.Contains(args[0]))
{
    var target = FuzzTargets.Get(args[0]);
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target(buffer.ToArray());
    });
    return 0;
}
Console.Error.WriteLine($"usage: fire-drill-fuzz {string.Join("|", FuzzTargets.Names)} | seed DIR | replay TARGET FILE...");
return 2;
