using System.Runtime.InteropServices;
using Brisa.Media.Jpeg.Interop;

namespace Brisa.Media.Jpeg;

/// <summary>A native output buffer for the compressor, reused from frame to frame and freed with <c>tjFree</c>.</summary>
internal sealed unsafe class TurboJpegBuffer : SafeHandle
{
    public TurboJpegBuffer(nuint size)
        : base(IntPtr.Zero, ownsHandle: true)
    {
        if (size > int.MaxValue)
        {
            throw new JpegException("the image is too large to compress");
        }
        SetHandle((IntPtr)TurboJpeg.tjAlloc((int)size));
        if (IsInvalid)
        {
            throw new OutOfMemoryException("TurboJPEG could not allocate its output buffer");
        }
        Size = size;
    }

    public nuint Size { get; }

    public byte* Pointer => (byte*)handle;

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        TurboJpeg.tjFree((byte*)handle);
        return true;
    }
}
