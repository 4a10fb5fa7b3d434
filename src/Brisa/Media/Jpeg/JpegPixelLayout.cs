namespace Brisa.Media.Jpeg;

/// <summary>Byte layouts of raw pixel rows that the JPEG adapter reads and writes.</summary>
public enum JpegPixelLayout
{
    Rgb,
    Rgba,
    Argb,
    Bgra,

    /// <summary>One byte of luminance per pixel.</summary>
    Gray,
}
