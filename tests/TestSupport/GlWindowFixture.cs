using System.Collections.Concurrent;
using Raylib_cs;

namespace FireDrill.TestSupport;

/// <summary>
/// One hidden window with its GL context for the GPU tests, owned by one thread: a GL context is
/// current on the thread that made it, so every test hands its work to that thread.
/// </summary>
public sealed class GlWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;

    public GlWindowFixture()
    {
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(320, 240, "FireDrill GL tests");
            }
            ready.Set();
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
        }) { Name = "GL", IsBackground = true };
        _thread.Start();
        ready.Wait();
    }

    /// <summary>Runs <paramref name="work"/> on the GL thread and returns its result (exceptions included).</summary>
    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
