namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Process tests that judge real-time behaviour (sound without gaps, a board's pictures within
/// seconds) or load the machine heavily (a trainee rendering in a window): they run one after the
/// other, so one's load does not make another miss its times.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealTimeProcesses
{
    public const string Name = "real-time processes";
}
