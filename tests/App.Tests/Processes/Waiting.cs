namespace FireDrill.App.Tests.Processes;

/// <summary>Bounded waiting on what running processes show.</summary>
public static class Waiting
{
    /// <summary>True once <paramref name="condition"/> holds; false if it still does not after <paramref name="within"/>.</summary>
    public static bool Until(Func<bool> condition, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }
}
