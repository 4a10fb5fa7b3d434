namespace FireDrill.App.Bench;

/// <summary>
/// The CPU time the software GL's drawing threads (llvmpipe's, found by name) have used in this
/// process, from Linux's /proc: what a frame costs the renderer whatever else the machine runs,
/// where its wall time moves with the load. 0 without such threads.
/// </summary>
internal static class RendererThreads
{
    // Linux counts thread times in ticks of 1/100 s (USER_HZ).
    private const double MsPerTick = 10;

    public static double CpuMs()
    {
        long ticks = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // pid (comm) state ...: the name may hold spaces, so the fields are counted after its closing parenthesis.
            var close = stat.LastIndexOf(')');
            var open = stat.IndexOf('(');
            if (open < 0 || close < open || !stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe", StringComparison.Ordinal))
            {
                continue;
            }
            var fields = stat[(close + 2)..].Split(' ');
            ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
        }
        return ticks * MsPerTick;
    }
}
