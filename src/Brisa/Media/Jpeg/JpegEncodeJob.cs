namespace Brisa.Media.Jpeg;

/// <summary>
/// One JPEG encoding on a dispatcher worker. The main thread fills it (copying the pixels, so the
/// capture texture is free again at once), hands <see cref="Run"/> to the worker and polls
/// <see cref="IsRunning"/> once per frame; the worker writes the result, runs the follow-up it was
/// given (sending the frame on, so it need not wait for the main thread's next look), then clears
/// the flag, so the main thread never reads a half-written result. A finished job is reused, its
/// pixel buffer with it, so steady streaming allocates nothing here but the JPEG itself.
/// </summary>
internal sealed class JpegEncodeJob
{
    private byte[] _pixels = [];
    private int _length;
    private int _width;
    private int _height;
    private int _quality;
    private DravChromaSubsamplingOption _subsampling;
    private byte[]? _jpeg;
    private Exception? _error;
    private Action<byte[]>? _then;
    private volatile bool _running;

    public JpegEncodeJob() => Run = Encode;

    /// <summary>The worker's body, made once.</summary>
    public Action Run { get; }

    public bool IsRunning => _running;

    /// <summary>
    /// Copies raw rows (bottom first; 3 bytes per pixel is RGB, else RGBA) and the settings in, and
    /// what the worker does with the JPEG once it has it (a failure there counts as the encoding's). Main thread.
    /// </summary>
    public void Prepare(ReadOnlySpan<byte> rows, int width, int height, int quality, DravChromaSubsamplingOption subsampling, Action<byte[]>? then = null)
    {
        if (_pixels.Length < rows.Length)
        {
            _pixels = new byte[rows.Length];
        }
        rows.CopyTo(_pixels);
        (_length, _width, _height, _quality, _subsampling) = (rows.Length, width, height, quality, subsampling);
        (_jpeg, _error, _then) = (null, null, then);
        _running = true;
    }

    /// <summary>The JPEG, or null with the failure. Main thread, once <see cref="IsRunning"/> is false.</summary>
    public byte[]? TakeResult(out Exception? error)
    {
        error = _error;
        var jpeg = _jpeg;
        (_jpeg, _error) = (null, null);
        return jpeg;
    }

    private void Encode()
    {
        try
        {
            var rows = _pixels.AsSpan(0, _length);
            var layout = _length / ((long)_width * _height) == 3 ? JpegPixelLayout.Rgb : JpegPixelLayout.Rgba;
            var jpeg = DravExtensionMethods.EncodeRows(rows, _width, _height, layout, _quality, _subsampling);
            _then?.Invoke(jpeg);
            _jpeg = jpeg;
        }
        catch (Exception ex)
        {
            (_jpeg, _error) = (null, ex);
        }
        finally
        {
            _running = false;
        }
    }
}
