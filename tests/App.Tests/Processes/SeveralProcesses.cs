namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Tests that start several runs of the application at once (and ffmpeg): they run on their own,
/// after the others, so that their load does not upset the timing of the sound and view tests.
/// </summary>
[CollectionDefinition(nameof(SeveralProcesses), DisableParallelization = true)]
public sealed class SeveralProcesses;
