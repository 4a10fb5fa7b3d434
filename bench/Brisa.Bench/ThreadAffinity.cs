using System.Runtime.InteropServices;

namespace FireDrill.Brisa.Bench;

/// <summary>Pins the calling thread to one core (Linux sched_setaffinity with pid 0: this thread only).</summary>
internal static partial class ThreadAffinity
{
    public static void PinCurrentThread(int core)
    {
        var mask = 1UL << core;
        if (sched_setaffinity(0, sizeof(ulong), ref mask) != 0)
        {
            throw new InvalidOperationException($"cannot pin this thread to core {core} (errno {Marshal.GetLastPInvokeError()})");
        }
    }

    /// <summary>Lets the calling thread run on every core again.</summary>
    public static void Unpin()
    {
        var mask = Environment.ProcessorCount >= 64 ? ulong.MaxValue : (1UL << Environment.ProcessorCount) - 1;
        sched_setaffinity(0, sizeof(ulong), ref mask);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setaffinity(int pid, nuint cpusetsize, ref ulong mask);
}
