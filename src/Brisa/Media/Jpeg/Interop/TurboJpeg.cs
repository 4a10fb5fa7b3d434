using System.Runtime.InteropServices;

namespace Brisa.Media.Jpeg.Interop;

/// <summary>
/// The TurboJPEG 2.x API of libjpeg-turbo (Debian's libturbojpeg0). Raw imports only: no logic,
/// no checks. Every function returns -1 (or null) on failure; <see cref="tjGetErrorStr2"/> says why.
/// </summary>
internal static partial class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";

    public const int TJPF_RGB = 0;
    public const int TJPF_GRAY = 6;
    public const int TJPF_RGBA = 7;
    public const int TJPF_BGRA = 8;
    public const int TJPF_ARGB = 10;

    public const int TJSAMP_444 = 0;
    public const int TJSAMP_422 = 1;
    public const int TJSAMP_420 = 2;
    public const int TJSAMP_GRAY = 3;

    /// <summary>Rows run bottom first, as the engine stores texture pixels.</summary>
    public const int TJFLAG_BOTTOMUP = 2;

    /// <summary>Compress into the caller's buffer; never reallocate it.</summary>
    public const int TJFLAG_NOREALLOC = 1024;

    /// <summary>End at the first warning (data that end early, a damaged marker) instead of finishing with grey.</summary>
    public const int TJFLAG_STOPONWARNING = 8192;

    /// <summary>Refuse progressive images with more scans than any sane encoder writes.</summary>
    public const int TJFLAG_LIMITSCANS = 32768;

    [LibraryImport(Library)]
    public static partial IntPtr tjInitCompress();

    [LibraryImport(Library)]
    public static partial IntPtr tjInitDecompress();

    [LibraryImport(Library)]
    public static partial int tjDestroy(IntPtr handle);

    [LibraryImport(Library)]
    public static unsafe partial int tjCompress2(SafeHandle handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat,
        byte** jpegBuf, nuint* jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [LibraryImport(Library)]
    public static unsafe partial int tjDecompressHeader3(SafeHandle handle, byte* jpegBuf, nuint jpegSize,
        out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Library)]
    public static unsafe partial int tjDecompress2(SafeHandle handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library)]
    public static partial nuint tjBufSize(int width, int height, int jpegSubsamp);

    [LibraryImport(Library)]
    public static unsafe partial byte* tjAlloc(int bytes);

    [LibraryImport(Library)]
    public static unsafe partial void tjFree(byte* buffer);

    [LibraryImport(Library)]
    public static partial IntPtr tjGetErrorStr2(SafeHandle handle);
}
