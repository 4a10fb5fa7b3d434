namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Tests that run two windowed applications at once (software rendering, panorama captures): they
/// load every core, so they run on their own, after the others, rather than beside the real-time
/// sound and network process tests, whose timing they would spoil.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowedPairCollection
{
    public const string Name = "Two windowed applications";
}
