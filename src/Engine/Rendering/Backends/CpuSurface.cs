using System.Runtime.InteropServices;

namespace FireDrill.Engine.Rendering.Backends;

/// <summary>
/// A render texture's pixels in memory, for the headless renderer: 4 bytes (RGBA) or 1 byte (R8) per
/// pixel, rows bottom first, one array per face. Made on first use.
/// </summary>
internal sealed class CpuSurface : IGpuResource
{
    private readonly byte[][] _faces;

    private CpuSurface(RenderTexture texture)
    {
        Width = texture.Width;
        Height = texture.Height;
        Channels = texture.Format == RenderTextureFormat.R8 ? 1 : 4;
        _faces = new byte[texture.Dimension == TextureDimension.Cube ? 6 : 1][];
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i] = new byte[Width * Height * Channels];
        }
    }

    public enum Operation
    {
        Copy,

        /// <summary>Red, green and blue × tint × brightness; alpha × tint alpha.</summary>
        Tint,
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public static CpuSurface Of(RenderTexture texture)
    {
        if (texture.Gpu is CpuSurface s)
        {
            return s;
        }
        var fresh = new CpuSurface(texture);
        texture.Gpu = fresh;
        return fresh;
    }

    public ReadOnlySpan<byte> Face(int face) => _faces[face];

    public void Release()
    {
    }

    public void Clear(int face, Color color)
    {
        var px = _faces[face];
        Span<byte> c = [Texture2D.ToByte(color.R), Texture2D.ToByte(color.G), Texture2D.ToByte(color.B), Texture2D.ToByte(color.A)];
        if (Channels == 1)
        {
            px.AsSpan().Fill(c[0]);
            return;
        }
        // Four bytes at a time as one word, in the bytes' own order.
        MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(MemoryMarshal.Read<uint>(c));
    }

    /// <summary>Draws the source over the whole of face 0, scaled with the source's filter mode, through the operation.</summary>
    public void DrawFrom(Texture source, Operation op, Color tint, float brightness)
    {
        var reader = SourceReader.Of(source);
        var dst = _faces[0];
        var (kr, kg, kb, ka) = op == Operation.Copy ? (1f, 1f, 1f, 1f) : (tint.R * brightness, tint.G * brightness, tint.B * brightness, tint.A);
        var same = reader.Width == Width && reader.Height == Height;
        var bilinear = source.FilterMode != FilterMode.Point && !same;
        var clamp = source.WrapMode != TextureWrapMode.Repeat;
        // A source that is also the destination is read from a copy, so a pixel is never read after it was written.
        if (ReferenceEquals(source.Gpu, this))
        {
            reader = reader.Snapshot();
        }
        Span<float> s = stackalloc float[4];
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;
            for (var x = 0; x < Width; x++)
            {
                if (same)
                {
                    reader.Pixel(x, y, s);
                }
                else
                {
                    reader.Sample((x + 0.5f) / Width, v, bilinear, clamp, s);
                }
                var i = ((y * Width) + x) * Channels;
                dst[i] = ToByte(s[0] * kr);
                if (Channels == 4)
                {
                    dst[i + 1] = ToByte(s[1] * kg);
                    dst[i + 2] = ToByte(s[2] * kb);
                    dst[i + 3] = ToByte(s[3] * ka);
                }
            }
        }
    }

    /// <summary>
    /// Fills face 0 with a registered shader's CPU program, one call per pixel. A source that is
    /// also the destination is read from a copy, as in <see cref="DrawFrom"/>.
    /// </summary>
    public void DrawWith(CpuFragmentProgram program, Texture source, Material? material, IReadOnlyDictionary<string, float> globals)
    {
        var faces = new SourceReader[source is RenderTexture { Dimension: TextureDimension.Cube } ? 6 : 1];
        for (var f = 0; f < faces.Length; f++)
        {
            faces[f] = source is RenderTexture rt ? SourceReader.OfFace(rt, f) : SourceReader.Of(source);
            if (ReferenceEquals(source.Gpu, this))
            {
                faces[f] = faces[f].Snapshot();
            }
        }
        var input = new CpuFragmentInput(faces, source, material, globals);
        var dst = _faces[0];
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;
            for (var x = 0; x < Width; x++)
            {
                var c = program(new System.Numerics.Vector2((x + 0.5f) / Width, v), input);
                var i = ((y * Width) + x) * Channels;
                dst[i] = ToByte(c.R);
                if (Channels == 4)
                {
                    dst[i + 1] = ToByte(c.G);
                    dst[i + 2] = ToByte(c.B);
                    dst[i + 3] = ToByte(c.A);
                }
            }
        }
    }

    /// <summary>Reads an area of a face as rows bottom first in a texture format.</summary>
    public void Read(int face, RectInt area, Span<byte> destination, TextureFormat format)
    {
        var src = _faces[face];
        var bpp = Texture2D.BytesPerPixel(format);
        for (var y = 0; y < area.Height; y++)
        {
            for (var x = 0; x < area.Width; x++)
            {
                var i = (((area.Y + y) * Width) + area.X + x) * Channels;
                // A one-channel surface is luminance, as R8 textures are everywhere in the engine.
                byte r = src[i], g = r, b = r, a = 255;
                if (Channels == 4)
                {
                    (g, b, a) = (src[i + 1], src[i + 2], src[i + 3]);
                }
                PixelFormats.Write(destination.Slice(((y * area.Width) + x) * bpp, bpp), format, r, g, b, a);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    /// <summary>Reads colour from a texture's CPU pixels or a surface, as floats in [0, 1].</summary>
    internal readonly struct SourceReader
    {
        private readonly byte[] _data;
        private readonly TextureFormat _format;
        private readonly int _bpp;

        private SourceReader(byte[] data, int width, int height, TextureFormat format)
        {
            _data = data;
            Width = width;
            Height = height;
            _format = format;
            _bpp = Texture2D.BytesPerPixel(format);
        }

        public int Width { get; }

        public int Height { get; }

        public static SourceReader Of(Texture source) => source switch
        {
            Texture2D t => new SourceReader(t.PixelArray, t.Width, t.Height, t.Format),
            RenderTexture rt => OfFace(rt, 0),
            WebCamTexture { Image: { } image } => Of(image),
            WebCamTexture camera => new SourceReader(new byte[camera.Width * camera.Height * 3], camera.Width, camera.Height, TextureFormat.RGB24),
            _ => throw new NotSupportedException($"cannot read {source.GetType().Name} headless"),
        };

        /// <summary>One face of a render texture (face 0 of a plain one).</summary>
        public static SourceReader OfFace(RenderTexture texture, int face)
        {
            var s = CpuSurface.Of(texture);
            return new(s._faces[face], s.Width, s.Height, s.Channels == 1 ? TextureFormat.R8 : TextureFormat.RGBA32);
        }

        public SourceReader Snapshot() => new((byte[])_data.Clone(), Width, Height, _format);

        public void Pixel(int x, int y, Span<float> rgba)
        {
            var i = ((y * Width) + x) * _bpp;
            PixelFormats.Read(_data.AsSpan(i, _bpp), _format, rgba);
        }

        public void Sample(float u, float v, bool bilinear, bool clamp, Span<float> rgba)
        {
            if (Width == 0 || Height == 0)
            {
                rgba.Clear();
                return;
            }
            var fx = (u * Width) - 0.5f;
            var fy = (v * Height) - 0.5f;
            if (!bilinear)
            {
                Pixel(Wrap((int)MathF.Floor(fx + 0.5f), Width, clamp), Wrap((int)MathF.Floor(fy + 0.5f), Height, clamp), rgba);
                return;
            }
            var (x0, y0) = ((int)MathF.Floor(fx), (int)MathF.Floor(fy));
            var (tx, ty) = (fx - x0, fy - y0);
            Span<float> a = stackalloc float[4];
            Span<float> b = stackalloc float[4];
            Span<float> c = stackalloc float[4];
            Span<float> d = stackalloc float[4];
            Pixel(Wrap(x0, Width, clamp), Wrap(y0, Height, clamp), a);
            Pixel(Wrap(x0 + 1, Width, clamp), Wrap(y0, Height, clamp), b);
            Pixel(Wrap(x0, Width, clamp), Wrap(y0 + 1, Height, clamp), c);
            Pixel(Wrap(x0 + 1, Width, clamp), Wrap(y0 + 1, Height, clamp), d);
            for (var k = 0; k < 4; k++)
            {
                var bottom = a[k] + ((b[k] - a[k]) * tx);
                var top = c[k] + ((d[k] - c[k]) * tx);
                rgba[k] = bottom + ((top - bottom) * ty);
            }
        }


        private static int Wrap(int i, int n, bool clamp) => clamp ? Math.Clamp(i, 0, n - 1) : ((i % n) + n) % n;
    }
}
