using System.Globalization;

namespace FireDrill.Training.Assessment;

/// <summary>Session times as people read them: m:ss, or h:mm:ss past an hour.</summary>
public static class TimeText
{
    public static string Of(double seconds)
    {
        var t = TimeSpan.FromSeconds(double.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
        return t.ToString(t.TotalHours >= 1 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);
    }
}
