namespace FireDrill.Records;

/// <summary>
/// Where and as whom statements go: the LRS's endpoint (http or https), the centre's home page
/// (the actors' account home page and the root of the activity ids), and the LRS's credentials
/// (from a settings file or the environment, never from the command line).
/// </summary>
public sealed record XapiSettings(Uri Endpoint, Uri HomePage, string? Username = null, string? Password = null)
{
    public static readonly Uri DefaultHomePage = new("https://firedrill.invalid/");

    /// <summary>Reads an endpoint address; null with a reason when it is not an http(s) address.</summary>
    public static Uri? ParseEndpoint(string text, out string? error)
    {
        error = null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0)
        {
            // Resources are relative to the endpoint: keep its path ending in a slash.
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        }
        error = $"the LRS address must be an http or https URL, not '{text}'";
        return null;
    }

    public override string ToString() => $"{Endpoint} as {(Username is null ? "nobody" : Username)}";
}
