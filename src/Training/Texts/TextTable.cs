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

    /// <summary>
    /// <see cref="Get"/> for a text the world shows: a key the language's table lacks is logged as a
    /// warning, so a missing translation is seen in the run rather than only as Czech on screen.
    /// </summary>
    public static string Text(World world, Language language, string key)
    {
        if (!(language == Language.En ? s_en : s_cs).ContainsKey(key))
        {
            world.Log.Warning($"no {language.ToString().ToLowerInvariant()} text for '{key}'");
        }
        return Get(language, key);
    }

    /// <summary>The text under <paramref name="key"/> in the world's language (see <see cref="Text(World, Language, string)"/>).</summary>
    public static string Text(World world, string key) => Text(world, Assessment.Assessor.Of(world).Language, key);

    /// <summary>Every key of the given language's table.</summary>
    public static IEnumerable<string> Keys(Language language) => language == Language.En ? s_en.Keys : s_cs.Keys;

    /// <summary>Reads "cs" or "en" (any case).</summary>
    public static bool TryParse(string text, out Language language)
    {
        // By name only: Enum.TryParse would also take "1" for English.
        language = Language.Cs;
        foreach (var candidate in Enum.GetValues<Language>())
        {
            if (text.Equals(candidate.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                language = candidate;
                return true;
            }
        }
        return false;
    }
}
