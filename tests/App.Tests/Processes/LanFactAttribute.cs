namespace FireDrill.App.Tests.Processes;

/// <summary>A test on a LAN of network namespaces of its own (<see cref="TestLan"/>): skipped, saying why, where they cannot be made.</summary>
public sealed class LanFactAttribute : FactAttribute
{
    public LanFactAttribute()
    {
        if (TestLan.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
