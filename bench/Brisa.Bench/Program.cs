using BenchmarkDotNet.Running;
using FireDrill.Brisa.Bench;

// "stream" measures the end-to-end rates and allocations; anything else goes to BenchmarkDotNet.
if (args is ["stream", ..])
{
    StreamMeasurement.Run();
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(SenderPassBenchmark).Assembly).Run(args);
}
