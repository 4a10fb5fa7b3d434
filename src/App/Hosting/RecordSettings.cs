using System.Text.Json;

namespace FireDrill.App.Hosting;

/// <summary>
/// Where sessions are recorded and sent, from the command line (addresses only), the settings file
/// (<c>~/.config/FireDrill/settings.json</c>, or <c>--settings FILE</c>) and the environment
/// (<c>FIREDRILL_STORE_PASSWORD</c>, <c>FIREDRILL_LRS_USERNAME</c>, <c>FIREDRILL_LRS_PASSWORD</c>,
/// which win over the file). Passwords come only from the file or the environment: command lines
/// are visible to every user of the machine.
/// </summary>
public sealed record RecordSettings
{
    public string? Store { get; init; }

    public string? StorePassword { get; init; }

    public string? Lrs { get; init; }

    public string? LrsUsername { get; init; }

    public string? LrsPassword { get; init; }

    /// <summary>The centre's home page: the xAPI actors' account home page.</summary>
    public string? HomePage { get; init; }

    public string? Station { get; init; }

    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "FireDrill", "settings.json");

    /// <summary>Reads the settings: the file (a missing default file is no settings), then the environment, then the command line's addresses.</summary>
    /// <exception cref="BadInputException">The file is named but unreadable, or is not the settings' JSON.</exception>
    public static RecordSettings Load(AppOptions options)
    {
        var path = options.SettingsPath ?? DefaultPath;
        var settings = new RecordSettings();
        if (options.SettingsPath is not null || File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<RecordSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                    ?? new RecordSettings();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                throw new BadInputException($"cannot read the settings file '{path}': {ex.Message}");
            }
        }
        return settings with
        {
            Store = options.Store ?? settings.Store,
            Lrs = options.Lrs ?? settings.Lrs,
            Station = options.Station ?? settings.Station,
            StorePassword = Environment.GetEnvironmentVariable("FIREDRILL_STORE_PASSWORD") ?? settings.StorePassword,
            LrsUsername = Environment.GetEnvironmentVariable("FIREDRILL_LRS_USERNAME") ?? settings.LrsUsername,
            LrsPassword = Environment.GetEnvironmentVariable("FIREDRILL_LRS_PASSWORD") ?? settings.LrsPassword,
        };
    }

    public override string ToString() => $"store {Store ?? "(default)"}, LRS {Lrs ?? "(none)"}";
}
