using BenchmarkDotNet.Running;
using FireDrill.Brisa.Bench;

// "stream" measures the end-to-end rates and allocations, "view" the view stream's; anything else goes to BenchmarkDotNet.
if (args is ["stream", ..])
{
    StreamMeasurement.Run();
}
else if (args is ["view", ..])
{
    ViewMeasurement.Run(args);
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(SenderPassBenchmark).Assembly).Run(args);
}
