namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// Reading pixels back from a render texture or the window, rows bottom first as GL stores them.
/// RGB is read in the buffer's own 4-byte order, which the driver copies, and packed to 3 bytes here:
/// the GL's own conversion to RGB is slow on a software GL, and a view capture reads every frame.
/// </summary>
internal sealed unsafe class GlReadback(GlUploads uploads)
{
    // What an RGB read takes from the driver before packing, kept for the next one (a capture each frame).
    private byte[] _fourByteRows = [];

    public void Read(RenderTexture? source, RectInt area, Span<byte> destination, TextureFormat format)
    {
        if (source is null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, 0);
            Interop.Gl.ReadBuffer(Interop.Gl.BACK);
        }
        else
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, uploads.TargetOf(source).Framebuffers[0]);
        }
        Interop.Gl.PixelStorei(Interop.Gl.PACK_ALIGNMENT, 1);
        if (format == TextureFormat.RGB24)
        {
            // Our render textures hold RGBA; the window, on a software GL, BGRA.
            var bytes = area.Width * area.Height * 4;
            if (_fourByteRows.Length < bytes)
            {
                _fourByteRows = GC.AllocateUninitializedArray<byte>(bytes);
            }
            var bgra = source is null;
            fixed (byte* p = _fourByteRows)
            {
                Interop.Gl.ReadPixels(area.X, area.Y, area.Width, area.Height, bgra ? Interop.Gl.BGRA : Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE, p);
            }
            RgbPacking.ToRgb(_fourByteRows.AsSpan(0, bytes), bgra, destination);
        }
        else
        {
            var (_, glFormat, type) = GlTexture.Layout(format);
            fixed (byte* p = destination)
            {
                Interop.Gl.ReadPixels(area.X, area.Y, area.Width, area.Height, glFormat, type, p);
            }
        }
        Interop.Gl.BindFramebuffer(Interop.Gl.READ_FRAMEBUFFER, 0);
    }
}
