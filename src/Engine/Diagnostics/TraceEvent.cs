namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// One event of the run's trace: the game time since start (<see cref="T"/>, seconds), the frame,
/// the kind ("active", "scene", "log", ...) and its named fields in the order they were written.
/// </summary>
public sealed record TraceEvent(double T, long Frame, string Kind, IReadOnlyList<(string Name, object? Value)> Fields)
{
    public object? this[string name]
    {
        get
        {
            foreach (var (n, v) in Fields)
            {
                if (n == name)
                {
                    return v;
                }
            }
            return null;
        }
    }

    public string? Text(string name) => this[name]?.ToString();

    public override string ToString() =>
        $"{T:0.000} #{Frame} {Kind} " + string.Join(" ", Fields.Select(f => $"{f.Name}={f.Value}"));
}
