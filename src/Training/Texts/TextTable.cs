using System.Collections.Frozen;

namespace FireDrill.Training.Texts;

/// <summary>
/// The texts a trainee or a trainer reads, by key, one table per language (<see cref="CzechTexts"/>,
/// <see cref="EnglishTexts"/>). A key missing from a language falls back to Czech, the training's
/// own language; a key missing from Czech too is shown as the key itself, so a gap is visible
/// rather than blank.
/// </summary>
public static class TextTable
{
    private static readonly FrozenDictionary<string, string> s_cs = CzechTexts.All.ToFrozenDictionary();
    private static readonly FrozenDictionary<string, string> s_en = EnglishTexts.All.ToFrozenDictionary();

    public static string Get(Language language, string key)
    {
        if (language == Language.En && s_en.TryGetValue(key, out var en))
        {
            return en;
        }
        return s_cs.TryGetValue(key, out var cs) ? cs : key;
    }

    /// <summary>Every key of the given language's table.</summary>
    public static IEnumerable<string> Keys(Language language) => language == Language.En ? s_en.Keys : s_cs.Keys;

    /// <summary>Reads "cs" or "en" (any case).</summary>
    public static bool TryParse(string text, out Language language) =>
        Enum.TryParse(text, ignoreCase: true, out language) && Enum.IsDefined(language);
}
