namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// Tests that weigh the process's managed heap: they run on their own, after the others, since any
/// test running beside them allocates on the same heap.
/// </summary>
[CollectionDefinition(nameof(MemoryMeasured), DisableParallelization = true)]
public sealed class MemoryMeasured;
