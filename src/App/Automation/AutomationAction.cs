namespace FireDrill.App.Automation;

/// <summary>One line of an automation script: at <see cref="Time"/> seconds of game time, a verb and its arguments.</summary>
public sealed record AutomationAction(double Time, string Verb, IReadOnlyList<string> Arguments, int Line)
{
    public string ArgumentText => string.Join(' ', Arguments);

    public override string ToString() => $"{Time:0.###} {Verb} {ArgumentText}".TrimEnd();
}
