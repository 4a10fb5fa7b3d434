namespace Brisa.Tests.Network;

/// <summary>
/// The process's open socket descriptors (Linux: the entries of /proc/self/fd that link to a socket),
/// for the tests of <see cref="DescriptorCounting"/>. Files the runtime maps once (an assembly a first
/// world loads) do not count.
/// </summary>
public static class OpenSockets
{
    public static int Count() =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd => fd.LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);

    /// <summary>
    /// The count once what earlier tests dropped has been finalised, so that no finaliser of theirs
    /// closes a socket in the middle of this test's counts. A test holds on to what it made itself:
    /// a socket its code forgot to close must stay open to be seen.
    /// </summary>
    public static int Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Count();
    }
}
