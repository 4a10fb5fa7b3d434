using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// RGBA or BGRA rows packed into RGB. A GL driver reads a colour buffer out in its own 4-byte order at
/// the speed of a copy, but converts to 3 bytes a pixel (or to the other order) on a slow general path,
/// several times the time on a software GL; so RGB reads take the buffer's order and pack it here.
/// </summary>
internal static class RgbPacking
{
    // Four pixels into the first 12 bytes; the last 4 are overwritten by the next four pixels.
    private static readonly Vector128<byte> s_fromRgba = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);
    private static readonly Vector128<byte> s_fromBgra = Vector128.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 0x80, 0x80, 0x80, 0x80);

    /// <summary>
    /// Writes the RGB of every pixel of <paramref name="fourBytes"/> (RGBA, or BGRA when
    /// <paramref name="bgra"/>) to <paramref name="rgb"/>, 3 bytes each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ToRgb(ReadOnlySpan<byte> fourBytes, bool bgra, Span<byte> rgb)
    {
        var pixels = fourBytes.Length / 4;
        if (rgb.Length < pixels * 3)
        {
            throw new ArgumentException($"{pixels} pixels take {pixels * 3} bytes of RGB", nameof(rgb));
        }
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var order = bgra ? s_fromBgra : s_fromRgba;
            ref var source = ref MemoryMarshal.GetReference(fourBytes);
            ref var destination = ref MemoryMarshal.GetReference(rgb);
            // Each store writes 16 bytes for 12: stop while all 16 still fall inside the output.
            for (; i + 4 <= pixels && (i * 3) + 16 <= rgb.Length; i += 4)
            {
                Vector128.Shuffle(Vector128.LoadUnsafe(ref source, (nuint)(i * 4)), order).StoreUnsafe(ref destination, (nuint)(i * 3));
            }
        }
        var (r, b) = bgra ? (2, 0) : (0, 2);
        for (; i < pixels; i++)
        {
            rgb[i * 3] = fourBytes[(i * 4) + r];
            rgb[(i * 3) + 1] = fourBytes[(i * 4) + 1];
            rgb[(i * 3) + 2] = fourBytes[(i * 4) + b];
        }
    }
}
