namespace FireDrill.TestSupport;

/// <summary>A test that needs an X display (scripts/test runs the tests under xvfb-run); skipped without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs an X display: run under xvfb-run (scripts/test does)";
        }
    }
}
