namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Process tests in which one trainee's run draws in a window (so that its picture changes and
/// every capture is streamed) for a headless observer: one after the other, beside the tests of
/// <see cref="SeveralWindows"/>, so that no more than two lots of software rendering share the machine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowedTrainee
{
    public const string Name = "a windowed trainee";
}
