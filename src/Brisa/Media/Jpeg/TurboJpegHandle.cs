using System.Runtime.InteropServices;
using Brisa.Media.Jpeg.Interop;

namespace Brisa.Media.Jpeg;

/// <summary>A TurboJPEG compressor or decompressor; destroyed with <c>tjDestroy</c> when released.</summary>
internal sealed class TurboJpegHandle : SafeHandle
{
    private TurboJpegHandle()
        : base(IntPtr.Zero, ownsHandle: true)
    {
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public static TurboJpegHandle Compressor() => Create(TurboJpeg.tjInitCompress(), "compressor");

    public static TurboJpegHandle Decompressor() => Create(TurboJpeg.tjInitDecompress(), "decompressor");

    /// <summary>The library's message for the last failure on this handle.</summary>
    public string LastError => Marshal.PtrToStringUTF8(TurboJpeg.tjGetErrorStr2(this)) ?? "unknown TurboJPEG error";

    protected override bool ReleaseHandle() => TurboJpeg.tjDestroy(handle) == 0;

    private static TurboJpegHandle Create(IntPtr raw, string what)
    {
        var h = new TurboJpegHandle();
        h.SetHandle(raw);
        return h.IsInvalid ? throw new JpegException($"TurboJPEG could not make a {what}") : h;
    }
}
