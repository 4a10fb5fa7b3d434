using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

/// <summary>What a picture or a button says by its colour.</summary>
public enum Tone
{
    /// <summary>Information and ordinary choices.</summary>
    Neutral,

    /// <summary>A fire, an alarm, a report.</summary>
    Alarm,

    /// <summary>All clear, done.</summary>
    Safe,

    /// <summary>The one thing to do next.</summary>
    Action,
}

/// <summary>
/// The pictures of the display panels and the labels of the buttons: materials named after the
/// field that refers to them, each carrying its text. One instance per scene build.
/// </summary>
public sealed class Pictures
{
    /// <summary>An instruction picture for a display panel: a title and the text under it.</summary>
    public Material Instruction(string name, string title, string text, Tone tone) => Make(name, tone, $"{title}\n{text}");

    /// <summary>The label of a button.</summary>
    public Material Button(string name, string label, Tone tone = Tone.Neutral) => Make(name, tone, label);

    /// <summary>A sign in the building (a door plate, a notice).</summary>
    public Material Sign(string name, string text, Tone tone = Tone.Neutral) => Make(name, tone, text);

    // The text is drawn into the material's texture once the renderer can draw text; until then
    // the colour alone tells the pictures apart.
    private static Material Make(string name, Tone tone, string text) => new(name, Colour(tone), "Unlit");

    public static Color Colour(Tone tone) => tone switch
    {
        Tone.Alarm => new Color(0.75f, 0.12f, 0.1f),
        Tone.Safe => new Color(0.15f, 0.55f, 0.25f),
        Tone.Action => new Color(0.93f, 0.55f, 0.1f),
        _ => new Color(0.16f, 0.3f, 0.5f),
    };
}
