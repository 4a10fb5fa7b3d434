namespace FireDrill.App.Tests.Processes;

/// <summary>A process test's runs of the application and a folder of its own for their files; both go when the test ends.</summary>
public abstract class AppRuns : IDisposable
{
    private readonly List<RunningApp> _apps = [];

    protected AppRuns(string prefix) => Folder = Directory.CreateTempSubdirectory(prefix).FullName;

    protected string Folder { get; }

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}
