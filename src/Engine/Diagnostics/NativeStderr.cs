namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// Keeps native libraries from talking to the user: ALSA and OpenAL Soft print their own lines to
/// standard error while a sound device is probed (nine of them on a machine without a sound card),
/// and the engine already says in one line what came of it. For the duration of the call, the
/// process's standard error goes to /dev/null. That is process-wide, so it is used only around a
/// short native call on the main thread before other threads write there.
/// </summary>
public static class NativeStderr
{
    public static T Silenced<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return call();
        }
        int saved = -1, sink = -1;
        try
        {
            saved = Interop.Libc.Dup(Interop.Libc.StandardError);
            sink = Interop.Libc.Open("/dev/null", Interop.Libc.WriteOnly);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        if (saved < 0 || sink < 0 || Interop.Libc.Dup2(sink, Interop.Libc.StandardError) < 0)
        {
            CloseIfOpen(saved);
            CloseIfOpen(sink);
            return call();
        }
        try
        {
            return call();
        }
        finally
        {
            Interop.Libc.Dup2(saved, Interop.Libc.StandardError);
            Interop.Libc.Close(saved);
            Interop.Libc.Close(sink);
        }
    }

    private static void CloseIfOpen(int fd)
    {
        if (fd >= 0)
        {
            Interop.Libc.Close(fd);
        }
    }
}
