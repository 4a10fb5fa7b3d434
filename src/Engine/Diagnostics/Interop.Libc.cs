using System.Runtime.InteropServices;

namespace FireDrill.Engine.Diagnostics;

internal static partial class Interop
{
    /// <summary>The C library's file-descriptor calls, for pointing native standard error elsewhere. No logic here.</summary>
    internal static partial class Libc
    {
        private const string Library = "libc";

        public const int StandardError = 2;
        public const int WriteOnly = 1;

        [LibraryImport(Library, EntryPoint = "dup", SetLastError = true)] public static partial int Dup(int fd);
        [LibraryImport(Library, EntryPoint = "dup2", SetLastError = true)] public static partial int Dup2(int fd, int target);
        [LibraryImport(Library, EntryPoint = "close")] public static partial int Close(int fd);
        [LibraryImport(Library, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] public static partial int Open(string path, int flags);
    }
}
