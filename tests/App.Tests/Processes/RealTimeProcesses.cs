namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Process tests that judge real-time behaviour within seconds (a board's pictures within 3 s of its
/// start, lost 3 s after its end): one after the other, so that one's processes do not make another
/// miss its times. They take little of the machine and run beside the windowed tests, whose load is
/// bounded by <see cref="SeveralWindows"/> and <see cref="WindowedTrainee"/>; sound judged to the
/// 10 ms runs alone (<see cref="SoundTiming"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealTimeProcesses
{
    public const string Name = "real-time processes";
}
