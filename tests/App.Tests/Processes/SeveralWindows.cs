namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Process tests that draw in several windows at once (a grid's three trainees, a trainee and a
/// windowed observer) or in one window briefly: software rendering takes several cores for each
/// window, so these run one after the other. Beside them run the tests of <see cref="WindowedTrainee"/>
/// and the headless process tests, which take a core or less.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SeveralWindows
{
    public const string Name = "several windows";
}
