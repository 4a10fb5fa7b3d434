namespace FireDrill.App.Hosting;

/// <summary>The pairing files in the user's configuration folder (beside settings.json).</summary>
public static class PairingPaths
{
    private static string Folder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "FireDrill");

    /// <summary>The trainee's approved observers: fingerprints and verifiers, no secrets.</summary>
    public static string Observers => Path.Combine(Folder, "observers.json");

    /// <summary>The observer's reconnect credentials, readable by the user only.</summary>
    public static string Trainees => Path.Combine(Folder, "trainees.json");
}
