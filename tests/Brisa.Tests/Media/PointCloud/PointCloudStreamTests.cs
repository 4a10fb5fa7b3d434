using System.Buffers.Binary;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.PointCloud;
using Brisa.Media.View;

namespace Brisa.Tests.Media.PointCloud;

/// <summary>The point-cloud encoder and decoder headless: grid and mesh, payload layout, capture size, bad input.</summary>
public sealed class PointCloudStreamTests : IDisposable
{
    private static readonly PointCloudCamera s_camera = new(0.1f, 20, 60, 1, 0, 1);

    private MediaWorld? _media;
    private DravPCStreamDecoder _decoder = null!;
    private int _dataId;

    public void Dispose() => _media?.Dispose();

    private MediaWorld StartDecoder(bool fast = true, bool worker = false)
    {
        _media = new MediaWorld(scene => _decoder = scene.CreateObject("Cloud").AddComponent<DravPCStreamDecoder>(d =>
        {
            d.FastMode = fast;
            d.AsyncMode = worker;
        }));
        return _media;
    }

    /// <summary>A point-cloud picture: colour on the left, the grey of 3 m on the right.</summary>
    private static byte[] Picture(int width, int height)
    {
        var rows = new byte[width * height * 3];
        var grey = PointCloudDepthCode.Encode(3, s_camera.Near, s_camera.Far);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 3;
                (rows[i], rows[i + 1], rows[i + 2]) = x < width / 2 ? ((byte)200, (byte)60, (byte)30) : (grey, grey, grey);
            }
        }
        return DravExtensionMethods.EncodeRows(rows, width, height, JpegPixelLayout.Rgb, 80, DravChromaSubsamplingOption.Subsampling420);
    }

    private void Send(PointCloudCamera camera, byte[] jpeg, bool gzip = false) => Send(DravPCStreamEncoder.BuildPayload(camera, jpeg), gzip);

    private void Send(byte[] payload, bool gzip = false)
    {
        var raise = new ByteArrayEvent();
        raise.AddListener(_decoder.Action_ProcessPointCloudData);
        var data = gzip ? DravZipHelper.DravZipBytes(payload) : payload;
        StreamChunks.Cut(ChunkLayout.PointCloud, 4001, ref _dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, data, gzip, 0, raise);
    }

    [Theory]
    [InlineData(256, 256, 20f, 128, 32768, IndexFormat.UInt16, "PMesh_128x256")]
    [InlineData(512, 256, 50f, 256, 65536, IndexFormat.UInt32, "PMesh_256x256")]
    [InlineData(510, 256, 20f, 255, 65280, IndexFormat.UInt16, "PMesh_255x256")]
    public void A_picture_gives_a_grid_half_as_wide_with_one_point_per_cell(int width, int height, float far, int pcWidth, int count, IndexFormat indices, string name)
    {
        var media = StartDecoder();
        Send(s_camera with { Far = far }, Picture(width, height));
        media.Step();
        Assert.Equal((pcWidth, height, count), (_decoder.PCWidth, _decoder.PCHeight, _decoder.PCCount));
        var mesh = _decoder.PMesh!;
        Assert.Equal((name, indices, MeshTopology.Points), (mesh.Name, mesh.IndexFormat, mesh.Topology));
        Assert.Equal(count, mesh.Vertices.Length);
        Assert.Equal(Enumerable.Range(0, count), mesh.Indices);
        // Row by row: vertex k is column k mod width of row k / width.
        Assert.Equal(new System.Numerics.Vector3(3f / pcWidth, 2f / height, 0), mesh.Vertices[(2 * pcWidth) + 3]);
        Assert.Equal(new Bounds(default, new System.Numerics.Vector3(2 * far)), mesh.Bounds);
        Assert.Same(mesh, _decoder.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(_decoder.MatDravPCStreamDecoder, _decoder.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(far, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.FarClipPlaneProperty));
        Assert.Equal(0.04f, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.PointSizeProperty));
        Assert.Equal(1f, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.ApplyDistanceProperty));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_hand_built_chunk_carries_six_little_endian_floats_then_the_JPEG(bool gzip, bool worker)
    {
        var media = StartDecoder(fast: true, worker);
        var jpeg = Picture(64, 32);
        var camera = new PointCloudCamera(0.25f, 42.5f, 75, 1.5f, 1, 3.25f);
        var payload = new byte[24 + jpeg.Length];
        float[] floats = [0.25f, 42.5f, 75, 1.5f, 1, 3.25f];
        for (var i = 0; i < 6; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(i * 4), BitConverter.SingleToInt32Bits(floats[i]));
        }
        jpeg.CopyTo(payload, 24);
        Assert.Equal(payload, DravPCStreamEncoder.BuildPayload(camera, jpeg));

        var body = gzip ? DravZipHelper.DravZipBytes(payload) : payload;
        var chunk = new byte[17 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(chunk, 4001);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), 7);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(12), 0);
        chunk[16] = gzip ? (byte)1 : (byte)0;
        body.CopyTo(chunk, 17);
        var cut = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(cut.Add);
        var id = 7;
        StreamChunks.Cut(ChunkLayout.PointCloud, 4001, ref id, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, body, gzip, 0, raise);
        Assert.Equal(chunk, Assert.Single(cut));

        _decoder.Action_ProcessPointCloudData(chunk);
        media.StepUntil(() => _decoder.FramesDecoded == 1, "the frame decoded");
        Assert.Equal(camera, _decoder.ReceivedCamera);
        Assert.Equal(gzip, _decoder.GZipMode);
        Assert.Equal((64, 32), (_decoder.ReceivedTexture!.Width, _decoder.ReceivedTexture.Height));
        Assert.Equal(FilterMode.Point, _decoder.ReceivedTexture.FilterMode);
        Assert.Equal(42.5f, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.FarClipPlaneProperty));
        Assert.Equal(3.25f, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.OrthographicSizeProperty));
        Assert.Same(_decoder.ReceivedTexture, _decoder.MatDravPCStreamDecoder.MainTexture);
    }

    public static TheoryData<string, byte[]> BadPayloads => new()
    {
        { "23 bytes", new byte[23] },
        { "NaN near plane", DravPCStreamEncoder.BuildPayload(s_camera with { Near = float.NaN }, Picture(32, 16)) },
        { "infinite far plane", DravPCStreamEncoder.BuildPayload(s_camera with { Far = float.PositiveInfinity }, Picture(32, 16)) },
        { "far plane 0", DravPCStreamEncoder.BuildPayload(s_camera with { Far = 0 }, Picture(32, 16)) },
        { "field of view 180", DravPCStreamEncoder.BuildPayload(s_camera with { VerticalFov = 180 }, Picture(32, 16)) },
        { "clip planes 1e38 to 3e38", DravPCStreamEncoder.BuildPayload(s_camera with { Near = 1e38f, Far = 3e38f }, Picture(32, 16)) },
        { "not a JPEG", DravPCStreamEncoder.BuildPayload(s_camera, [0xFF, 0xD8, 1, 2, 3, 4, 5]) },
        { "1 x 1 picture", DravPCStreamEncoder.BuildPayload(s_camera, Picture(1, 1)) },
        { "8 x 8 picture", DravPCStreamEncoder.BuildPayload(s_camera, Picture(8, 8)) },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_bad_frame_is_logged_and_dropped_and_the_next_one_is_drawn_on_the_same_mesh(string what, byte[] payload)
    {
        var media = StartDecoder();
        Send(s_camera, Picture(32, 16));
        media.Step();
        var before = _decoder.ReceivedCamera;
        var problems = media.Problems.Count;

        Send(payload);
        media.Step();
        Assert.True(media.Problems.Count == problems + 1, $"{what}: {string.Join(" | ", media.Problems.Select(p => p.Message))}");
        Assert.Equal(1, _decoder.FramesDecoded);
        Assert.Equal(before, _decoder.ReceivedCamera);
        if (what.EndsWith("picture", StringComparison.Ordinal))
        {
            Assert.Equal(GameViewDecoder.TooSmallMessage, media.Problems[^1].Message);
        }

        Send(s_camera, Picture(32, 16));
        media.Step();
        Assert.Equal(2, _decoder.FramesDecoded);
        Assert.Equal(1, _decoder.MeshBuilds);
        Assert.Equal(16, _decoder.PCWidth);
    }

    [Fact]
    public void An_orthographic_camera_whose_near_plane_lies_behind_it_is_drawn()
    {
        var media = StartDecoder();
        var camera = new PointCloudCamera(-2, 30, 60, 1.5f, 1, 4);
        Send(camera, Picture(32, 16));
        media.StepUntil(() => _decoder.FramesDecoded == 1, "the frame decoded");
        Assert.Equal(camera, _decoder.ReceivedCamera);
        Assert.Equal(-2f, _decoder.MatDravPCStreamDecoder.GetFloat(DravPCStreamDecoder.NearClipPlaneProperty));
        Assert.Empty(media.Problems);
    }

    [Fact]
    public void Chunks_with_impossible_totals_or_offsets_change_nothing_and_frames_of_one_size_keep_one_mesh()
    {
        var media = StartDecoder();
        for (var i = 0; i < 5; i++)
        {
            Send(s_camera, Picture(64, 32));
            media.Step();
        }
        Assert.Equal((5, 1), (_decoder.FramesDecoded, _decoder.MeshBuilds));
        var state = (_decoder.Assembler.DataId, _decoder.Assembler.DataLength, _decoder.Assembler.ReceivedLength);
        foreach (var (total, offset) in new[] { (-1, 0), (int.MaxValue, 0), (100, -5), (100, 95) })
        {
            var chunk = new byte[17 + 10];
            BinaryPrimitives.WriteInt32LittleEndian(chunk, 4001);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), 99);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), total);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(12), offset);
            _decoder.Action_ProcessPointCloudData(chunk);
            _decoder.Action_ProcessPointCloudData(chunk[..16]);
        }
        media.Step();
        Assert.Equal(state, (_decoder.Assembler.DataId, _decoder.Assembler.DataLength, _decoder.Assembler.ReceivedLength));
        Assert.Empty(media.Problems);

        _decoder.Enabled = false;
        Send(s_camera, Picture(128, 32));
        _decoder.Enabled = true;
        media.Step();
        Assert.Equal((5, 32), (_decoder.FramesDecoded, _decoder.PCWidth));
    }

    [Fact]
    public void The_encoder_clamps_its_capture_size_and_headless_sends_nothing_saying_so_once()
    {
        Camera camera = null!;
        DravPCStreamEncoder encoder = null!;
        var sent = 0;
        using var media = new MediaWorld(scene =>
        {
            var eye = scene.CreateObject("Eye");
            camera = eye.AddComponent<Camera>(c => c.Enabled = false);
            encoder = eye.AddComponent<DravPCStreamEncoder>(e => { e.TargetWidth = 0; e.TargetHeight = 10_000; });
            encoder.OnDataByteReadyEvent.AddListener(_ => sent++);
        });
        Assert.Same(camera, encoder.TargetCamera);
        Assert.Equal((80, 20f, 4001, DravChromaSubsamplingOption.Subsampling420), (encoder.Quality, encoder.StreamFPS, encoder.label, encoder.ChromaSubsampling));
        Assert.Equal(DravPCStreamEncoderShader.ShaderName, encoder.MatDravPCStream.Shader);
        media.Step(72);
        Assert.Equal((1, 8192), (encoder.CaptureTarget!.Width, encoder.CaptureTarget.Height));
        Assert.Equal(32, encoder.CaptureTarget.DepthBufferBits);
        Assert.Same(encoder.CaptureTarget, camera.TargetTexture);
        Assert.Equal((1, 8192, TextureFormat.RGB24), (encoder.CapturedTexture!.Width, encoder.CapturedTexture.Height, encoder.CapturedTexture.Format));
        Assert.Equal(DepthTextureMode.DepthNormals, camera.DepthTextureMode);
        Assert.Equal(0, sent);
        var said = Assert.Single(media.Problems);
        Assert.Contains(DravPCStreamEncoder.NoDepthMessage, said.Message);
    }

    [Fact]
    public void Headless_the_encoder_shader_draws_the_colour_half_and_nothing_seen_and_the_decoder_shader_shows_the_colour_half()
    {
        using var media = new MediaWorld(_ => { });
        var graphics = media.World.Graphics;
        var source = new Texture2D(8, 2, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        for (var x = 0; x < 8; x++)
        {
            source.SetPixel(x, 0, Color.FromBytes((byte)(30 * x), 100, 0));
            source.SetPixel(x, 1, Color.FromBytes((byte)(30 * x), 200, 0));
        }
        source.Apply();
        using var target = new RenderTexture(8, 2, 0);
        var rows = new byte[8 * 2 * 3];

        graphics.Blit(source, target, new Material(DravPCStreamEncoderShader.Shader));
        graphics.ReadPixels(target, rows, TextureFormat.RGB24);
        // Cell j of the colour half is the camera's pixel 2j; the distance half says nothing was seen (code 0).
        Assert.Equal([0, 100, 0, 60, 100, 0, 120, 100, 0, 180, 100, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], rows[..24]);
        Assert.Equal(200, rows[25]);

        graphics.Blit(source, target, new Material(DravPCStreamDecoderShader.Shader));
        graphics.ReadPixels(target, rows, TextureFormat.RGB24);
        Assert.Equal([0, 0, 30, 30, 60, 60, 90, 90], Enumerable.Range(0, 8).Select(x => (int)rows[x * 3]));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(19.5f)]
    public void A_depth_level_comes_back_within_one_step_of_the_distance(float z)
    {
        var code = PointCloudDepthCode.Encode(z, 0.1f, 20);
        Assert.InRange(code, PointCloudDepthCode.First, 255);
        var back = PointCloudDepthCode.Decode(code, 0.1f, 20);
        Assert.InRange(MathF.Abs(back - z) / z, 0, PointCloudDepthCode.StepFraction(0.1f, 20) / 2 + 1e-4f);
        Assert.Equal(0, PointCloudDepthCode.Encode(25, 0.1f, 20));
        Assert.True(float.IsNaN(PointCloudDepthCode.Decode(PointCloudDepthCode.NothingBelow - 1, 0.1f, 20)));
    }
}
