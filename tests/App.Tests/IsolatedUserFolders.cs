using System.Runtime.CompilerServices;

namespace FireDrill.App.Tests;

/// <summary>
/// The tests' runs (and the processes they start) keep their session store and settings in a
/// folder of their own, never in the user's: the data and configuration folders point there.
/// </summary>
internal static class IsolatedUserFolders
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        var root = Directory.CreateTempSubdirectory("firedrill-user-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
    }
}
