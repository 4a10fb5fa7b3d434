using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// A world's report of engine resources dropped without <see cref="IDisposable.Dispose"/>: a texture
/// made while the world steps (on its main thread) joins the watch, and the collector's finaliser of a
/// texture nobody disposed tells the watch, which writes one warning per resource on the world's main
/// thread at the start of the next frame (and at shutdown), so log listeners never run on the
/// finaliser's thread. The GPU copy of such a texture is freed by the renderer either way; the report
/// is there so that code that forgets a texture a frame is seen.
/// </summary>
public sealed class LeakWatch
{
    /// <summary>The runtime switch (runtimeconfig) that makes a release build report, as the test projects set it.</summary>
    public const string Switch = "FireDrill.Engine.ReportLeaks";

    private readonly ConcurrentQueue<string> _dropped = new();
    private readonly Log _log;

    internal LeakWatch(Log log, LeakReporting mode) => (_log, Mode) = (log, mode);

    /// <summary>
    /// What a world does when not told: debug builds and processes with <see cref="Switch"/> on report with the
    /// place of creation, release runs say nothing.
    /// </summary>
    public static LeakReporting Default { get; } =
#if DEBUG
        LeakReporting.ReportWithOrigin;
#else
        AppContext.TryGetSwitch(Switch, out var on) && on ? LeakReporting.ReportWithOrigin : LeakReporting.Off;
#endif

    public LeakReporting Mode { get; }

    /// <summary>The watch of the world this thread steps, when that world reports leaks; null otherwise.</summary>
    internal static LeakWatch? OfCurrentWorld() => World.Current?.Leaks is { Mode: not LeakReporting.Off } watch ? watch : null;

    /// <summary>Where a resource is being made, for its report: null unless the origin is asked for.</summary>
    internal StackTrace? Origin() => Mode == LeakReporting.ReportWithOrigin ? new StackTrace(1, fNeedFileInfo: true) : null;

    /// <summary>
    /// <paramref name="resource"/> (a <paramref name="kind"/>, as <paramref name="description"/> says) was
    /// collected without being disposed. Any thread: the finaliser's.
    /// </summary>
    internal void Dropped(object resource, string kind, string description, StackTrace? origin)
    {
        var message = $"A {kind} ({description}) was not disposed";
        _dropped.Enqueue(origin is null ? message : $"{message}; created at{Environment.NewLine}{Where(resource.GetType(), origin)}");
    }

    /// <summary>The frames of <paramref name="origin"/> from the code that made the resource on: its own constructors are left out.</summary>
    private static string Where(Type type, StackTrace origin)
    {
        var text = new StringBuilder();
        var made = false;
        foreach (var frame in origin.GetFrames())
        {
            var method = frame.GetMethod();
            made |= method is not ConstructorInfo { DeclaringType: { } declaring } || !declaring.IsAssignableFrom(type);
            if (!made || method is null)
            {
                continue;
            }
            text.Append("   at ").Append(method.DeclaringType?.FullName).Append('.').Append(method.Name);
            if (frame.GetFileName() is { } file)
            {
                text.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
            }
            text.AppendLine();
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>Writes what was found dropped since the last look. Main thread.</summary>
    internal void Report()
    {
        while (_dropped.TryDequeue(out var message))
        {
            _log.Warning(message);
        }
    }
}
