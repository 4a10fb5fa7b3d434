using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(FireDrill.Engine.Bench.FrameBenchmark).Assembly).Run(args);
