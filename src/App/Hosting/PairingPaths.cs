namespace FireDrill.App.Hosting;

/// <summary>The pairing files in the user's configuration folder (beside settings.json).</summary>
public static class PairingPaths
{
    // Not verified: a folder that does not exist yet is made by the first write, not swapped for the working directory.
    private static string Folder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "FireDrill");

    /// <summary>The trainee's approved observers: fingerprints and verifiers, no secrets.</summary>
    public static string Observers => Path.Combine(Folder, "observers.json");

    /// <summary>The observer's reconnect credentials, readable by the user only.</summary>
    public static string Trainees => Path.Combine(Folder, "trainees.json");
}
