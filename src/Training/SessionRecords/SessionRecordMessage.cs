namespace FireDrill.Training.SessionRecords;

/// <summary>
/// The text datagrams about a session record, one line of words: the trainee's run announces
/// <c>session-record offer SHA LENGTH</c> before the file; an observer answers
/// <c>session-record saved|again|lost OBSERVER SHA</c>. SHA is the content's SHA-256 in hex,
/// OBSERVER an id the observer draws for itself.
/// </summary>
public readonly record struct SessionRecordMessage(string Verb, string Sha256, string Observer, long Length)
{
    public const string Prefix = "session-record";

    public const string Offer = "offer";
    public const string Saved = "saved";
    public const string Again = "again";
    public const string Lost = "lost";

    public static string OfferText(string sha256, long length) => $"{Prefix} {Offer} {sha256} {length}";

    public static string Answer(string verb, string observer, string sha256) => $"{Prefix} {verb} {observer} {sha256}";

    /// <summary>The message, or null for any other text (other components' messages pass by).</summary>
    public static SessionRecordMessage? TryParse(string text)
    {
        var words = text.Split(' ');
        if (words.Length != 4 || words[0] != Prefix)
        {
            return null;
        }
        return words[1] switch
        {
            Offer when IsSha(words[2]) && long.TryParse(words[3], out var length) && length >= 0 => new(Offer, words[2], "", length),
            Saved or Again or Lost when IsSha(words[3]) && words[2].Length is > 0 and <= 64 => new(words[1], words[3], words[2], 0),
            _ => null,
        };
    }

    private static bool IsSha(string word) => word.Length == 64 && word.All(Uri.IsHexDigit);
}
