using System.Globalization;

namespace FireDrill.App.Automation;

/// <summary>
/// An automation script: one action per line, "&lt;seconds&gt; &lt;verb&gt; &lt;arguments&gt;", '#' starts
/// a comment. Seconds are game time since the start; "+S" means S seconds after the line before.
/// </summary>
public static class AutomationScript
{
    /// <summary>Each verb with the smallest and largest number of arguments it takes.</summary>
    private static readonly Dictionary<string, (int Min, int Max, string Form)> s_verbs = new()
    {
        ["touch"] = (1, 2, "touch OBJECT [TAG]"),
        ["call"] = (2, 3, "call OBJECT COMPONENT.OPERATION [ARG]"),
        ["key"] = (1, 1, "key NAME"),
        ["look"] = (2, 2, "look YAW PITCH"),
        ["hand"] = (2, 4, "hand left|right X Y Z  or  hand left|right rest"),
        ["pinch"] = (2, 2, "pinch left|right on|off"),
        ["track"] = (2, 2, "track left|right on|off"),
        ["touchscreen"] = (4, 4, "touchscreen down|move|up ID X Y"),
        ["screenshot"] = (1, 1, "screenshot FILE"),
        ["quit"] = (0, 0, "quit"),
    };

    public static IReadOnlyList<AutomationAction> Parse(string text)
    {
        var actions = new List<AutomationAction>();
        var previous = 0.0;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            var lineNumber = n + 1;
            var time = ParseTime(words[0], previous, lineNumber);
            if (words.Length < 2)
            {
                throw new FormatException($"line {lineNumber}: a time needs a verb after it");
            }
            var verb = words[1].ToLowerInvariant();
            if (!s_verbs.TryGetValue(verb, out var shape))
            {
                throw new FormatException($"line {lineNumber}: unknown verb '{words[1]}' (verbs: {string.Join(", ", s_verbs.Keys)})");
            }
            var arguments = words[2..];
            if (arguments.Length < shape.Min || arguments.Length > shape.Max)
            {
                throw new FormatException($"line {lineNumber}: {verb} takes: {shape.Form}");
            }
            Check(verb, arguments, lineNumber, shape.Form);
            actions.Add(new AutomationAction(time, verb, arguments, lineNumber));
            previous = time;
        }
        return actions;
    }

    private static double ParseTime(string word, double previous, int line)
    {
        var relative = word.StartsWith('+');
        var number = relative ? word[1..] : word;
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
        {
            throw new FormatException($"line {line}: '{word}' is not a time in seconds");
        }
        var time = relative ? previous + t : t;
        if (time < previous)
        {
            throw new FormatException($"line {line}: time {time:0.###} comes before the line above ({previous:0.###})");
        }
        return time;
    }

    private static void Check(string verb, string[] a, int line, string form)
    {
        bool IsHand(string s) => s is "left" or "right";
        bool IsSwitch(string s) => s is "on" or "off";
        bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
        var ok = verb switch
        {
            "key" => Enum.TryParse<FireDrill.Engine.Input.Key>(a[0], ignoreCase: true, out _),
            "look" => IsNumber(a[0]) && IsNumber(a[1]),
            "hand" => IsHand(a[0]) && ((a.Length == 2 && a[1] == "rest") || (a.Length == 4 && IsNumber(a[1]) && IsNumber(a[2]) && IsNumber(a[3]))),
            "pinch" or "track" => IsHand(a[0]) && IsSwitch(a[1]),
            "touchscreen" => a[0] is "down" or "move" or "up" && int.TryParse(a[1], NumberStyles.None, CultureInfo.InvariantCulture, out _) && IsNumber(a[2]) && IsNumber(a[3]),
            "call" => a[1].Count(c => c == '.') == 1 && !a[1].StartsWith('.') && !a[1].EndsWith('.'),
            _ => true,
        };
        if (!ok)
        {
            throw new FormatException($"line {line}: {verb} takes: {form}");
        }
    }
}
