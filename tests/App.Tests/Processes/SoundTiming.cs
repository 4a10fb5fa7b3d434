namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Process tests that judge sound to the 10 ms window (the tone may not falter once): they run
/// alone, after every other test of the assembly, since a windowed run beside them is enough to make
/// an audio thread late now and then on a busy machine.
/// </summary>
[CollectionDefinition(nameof(SoundTiming), DisableParallelization = true)]
public sealed class SoundTiming;
