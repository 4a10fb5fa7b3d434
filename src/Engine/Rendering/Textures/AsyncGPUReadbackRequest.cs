namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// A readback of a render texture that completes in a later frame without stalling the main thread.
/// The main thread checks <see cref="Done"/> once per frame (or is called back); then either
/// <see cref="HasError"/> is set or <see cref="GetData"/> holds the pixels, rows bottom first.
/// </summary>
public sealed class AsyncGPUReadbackRequest
{
    private byte[]? _data;

    internal AsyncGPUReadbackRequest(int width, int height, TextureFormat format, Action<AsyncGPUReadbackRequest>? callback)
    {
        Width = width;
        Height = height;
        Format = format;
        Callback = callback;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public bool Done { get; private set; }

    public bool HasError { get; private set; }

    internal Action<AsyncGPUReadbackRequest>? Callback { get; }

    /// <summary>The pixels, rows bottom first, tightly packed in <see cref="Format"/>; empty on error or before done.</summary>
    public ReadOnlySpan<byte> GetData() => _data;

    internal void Complete(byte[]? data)
    {
        _data = data;
        HasError = data is null;
        Done = true;
        Callback?.Invoke(this);
    }
}
