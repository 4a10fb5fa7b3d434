using Brisa.Media.Chunks;

namespace Brisa.Media.Jpeg;

/// <summary>
/// One JPEG decoding on a worker. The worker only reads the payload and writes the job's rows,
/// width and height, then clears <see cref="IsRunning"/>; the main thread touches the textures once
/// it sees that. The announced size is checked before the row buffer grows, and a finished job is
/// reused with its buffer, so steady decoding allocates nothing here. A payload the stream GZipped
/// can be unzipped on the worker too, and a picture larger than the caller shows refused before it
/// is decoded.
/// </summary>
internal sealed class JpegDecodeJob
{
    private byte[] _jpeg = [];
    private JpegPixelLayout _layout;
    private bool _zipped;
    private long _maxPixels;
    private byte[] _rows = [];
    private volatile bool _running;

    public JpegDecodeJob() => Run = Decode;

    public Action Run { get; }

    public bool IsRunning => _running;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The decoded rows, bottom first; empty when decoding failed.</summary>
    public ReadOnlySpan<byte> Rows => Succeeded ? _rows.AsSpan(0, Width * Height * DravExtensionMethods.BytesPerPixel(_layout)) : [];

    public bool Succeeded { get; private set; }

    public Exception? Error { get; private set; }

    public JpegPixelLayout Layout => _layout;

    /// <summary>
    /// Readies the job for <paramref name="jpeg"/>; with <paramref name="zipped"/> the payload is one GZip
    /// member around the JPEG, and a picture of more than <paramref name="maxPixels"/> fails without being decoded.
    /// </summary>
    public void Prepare(byte[] jpeg, JpegPixelLayout layout, bool zipped = false, long maxPixels = long.MaxValue)
    {
        (_jpeg, _layout, _zipped, _maxPixels) = (jpeg, layout, zipped, maxPixels);
        (Width, Height, Succeeded, Error) = (0, 0, false, null);
        _running = true;
    }

    private void Decode()
    {
        try
        {
            var jpeg = _zipped ? DravZipHelper.DravUnzipBytes(_jpeg) : _jpeg;
            var (width, height) = DravExtensionMethods.ReadJpegSize(jpeg);
            if ((long)width * height > _maxPixels)
            {
                throw new JpegException($"{width} × {height} pixels, more than the {_maxPixels} this decoder shows");
            }
            DravExtensionMethods.CheckDecodable(width, height);
            var length = width * height * DravExtensionMethods.BytesPerPixel(_layout);
            DravExtensionMethods.CheckDataCoverImage(jpeg, width, height, _rows.Length, DravExtensionMethods.BytesPerPixel(_layout));
            // Grown for a bigger picture, and given back once the pictures are much smaller again.
            if (_rows.Length < length || _rows.Length > 2L * length + (1 << 20))
            {
                _rows = new byte[length];
            }
            DravExtensionMethods.DecodeInto(jpeg, _rows.AsSpan(0, length), width, height, _layout);
            (Width, Height, Succeeded) = (width, height, true);
        }
        catch (Exception ex)
        {
            Error = ex;
        }
        finally
        {
            _jpeg = [];
            _running = false;
        }
    }
}
