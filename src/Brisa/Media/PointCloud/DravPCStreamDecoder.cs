using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Media.PointCloud;

/// <summary>
/// Draws a <see cref="DravPCStreamEncoder"/>'s stream as points. The scene wires the network
/// manager's received bytes to <see cref="Action_ProcessPointCloudData"/>; each completed frame is
/// unzipped when the sender GZipped it, its six camera floats read, its JPEG decoded into
/// <see cref="ReceivedTexture"/>, and the picture given to <see cref="MatDravPCStreamDecoder"/>,
/// which places one point per grid cell of <see cref="PMesh"/> in this object's space
/// (<see cref="DravPCStreamDecoderShader"/>): the object stands where the capturing camera stood.
/// The mesh is made again only when the grid's size changes. A frame with unusable camera values,
/// a payload too short to hold them, a damaged JPEG or a picture 8 pixels wide or narrower is
/// logged and dropped; the next frame is decoded as if nothing had happened.
/// </summary>
public sealed class DravPCStreamDecoder : Behaviour
{
    public const string NearClipPlaneProperty = "_NearClipPlane";
    public const string FarClipPlaneProperty = "_FarClipPlane";
    public const string VerticalFovProperty = "_VerticalFOV";
    public const string AspectProperty = "_Aspect";
    public const string OrthographicProjectionProperty = "_OrthographicProjection";
    public const string OrthographicSizeProperty = "_OrthographicSize";
    public const string PointSizeProperty = "_PointSize";
    public const string ApplyDistanceProperty = "_ApplyDistance";

    public int PCWidth;

    public int PCHeight;

    public int PCCount;

    public Color MainColor = Color.White;

    /// <summary>Size of a point in this object's units.</summary>
    public float PointSize = 0.04f;

    /// <summary>Place points at their distance; off, the picture lies flat at distance 1.</summary>
    public bool ApplyDistance = true;

    public Mesh? PMesh;

    public Material MatDravPCStreamDecoder = new(DravPCStreamDecoderShader.Shader);

    public bool FastMode;

    public bool AsyncMode;

    public Texture2D? ReceivedTexture;

    public int label = 4001;

    /// <summary>Set from byte 16 of every accepted chunk.</summary>
    public bool GZipMode;

    private readonly ChunkAssembler _assembler = new(ChunkLayout.PointCloud, 4001);
    private float camNearClipPlane = 0.3f;
    private float camFarClipPlane = 1000f;
    private float camFOV = 60;
    private float camAspect = 1;
    private float camOrthographicProjection;
    private float camOrthographicSize = 1;
    private JpegDecodeJob? _job;

    /// <summary>No decoding is in progress; a frame completing while false is dropped.</summary>
    public bool ReadyToGetFrame
    {
        get => _assembler.ReadyToGetFrame;
        private set => _assembler.ReadyToGetFrame = value;
    }

    /// <summary>The camera values of the last decoded frame.</summary>
    public PointCloudCamera ReceivedCamera =>
        new(camNearClipPlane, camFarClipPlane, camFOV, camAspect, camOrthographicProjection, camOrthographicSize);

    /// <summary>Frames drawn since the start.</summary>
    public int FramesDecoded { get; private set; }

    /// <summary>How often the point mesh has been made: once per grid size, never per frame.</summary>
    public int MeshBuilds { get; private set; }

    public ChunkAssembler Assembler => _assembler;

    /// <summary>Raised with each decoded picture, after it has gone to the material.</summary>
    public TextureEvent OnReceivedTexture = new();

    /// <summary>Takes one chunk of any stream; chunks of other labels, and every chunk while switched off, are ignored.</summary>
    public void Action_ProcessPointCloudData(byte[] chunk)
    {
        if (!Enabled)
        {
            return;
        }
        _assembler.Label = label;
        var payload = _assembler.Accept(chunk);
        if (_assembler.HasAccepted)
        {
            GZipMode = _assembler.GZipMode;
        }
        if (payload is null)
        {
            return;
        }
        StopAllSequences();
        if (IsActiveAndEnabled)
        {
            StartSequence(Decode(payload, _assembler.DataId));
        }
    }

    /// <summary>(Re)builds the point grid for <paramref name="texture"/> when its size changed, and gives it and the camera values to the material.</summary>
    public void Action_ProcessImage(Texture texture)
    {
        if (texture.Width / 2 != PCWidth || texture.Height != PCHeight)
        {
            Rebuild(texture.Width / 2, texture.Height);
        }
        else if (PMesh is not null && PMesh.Bounds.Size.X != 2 * camFarClipPlane)
        {
            // The sender's far plane changed: keep the box in which the renderer looks for points around all of them.
            PMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(2 * camFarClipPlane));
        }
        var m = MatDravPCStreamDecoder;
        m.MainTexture = texture;
        m.SetFloat(NearClipPlaneProperty, camNearClipPlane);
        m.SetFloat(FarClipPlaneProperty, camFarClipPlane);
        m.SetFloat(VerticalFovProperty, camFOV);
        m.SetFloat(AspectProperty, camAspect);
        m.SetFloat(OrthographicProjectionProperty, camOrthographicProjection);
        m.SetFloat(OrthographicSizeProperty, camOrthographicSize);
    }

    // The duplicate window runs on the world's tick counter, which a test can move by hand.
    protected override void OnCreate() => _assembler.Ticks = TickCounter.Of(World);

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        if (GetComponent<MeshRenderer>() is null)
        {
            SceneObject.AddComponent<MeshRenderer>();
        }
        if (GetComponent<MeshFilter>() is null)
        {
            SceneObject.AddComponent<MeshFilter>();
        }
    }

    protected override void OnUpdate()
    {
        if (PCCount <= 0)
        {
            return;
        }
        var m = MatDravPCStreamDecoder;
        m.Color = MainColor;
        m.SetFloat(PointSizeProperty, PointSize);
        m.SetFloat(ApplyDistanceProperty, ApplyDistance ? 1 : 0);
    }

    protected override void OnDisable()
    {
        StopAllSequences();
        ReadyToGetFrame = true;
    }

    protected override void OnDestroy()
    {
        ReceivedTexture?.Dispose();
        ReceivedTexture = null;
    }

    private IEnumerator<Wait> Decode(byte[] payload, int dataId)
    {
        ReadyToGetFrame = false;
        var picture = Unpack(payload, dataId);
        if (picture is null)
        {
            ReadyToGetFrame = true;
            yield break;
        }
        JpegDecodeJob? job = null;
        if (FastMode && AsyncMode && Loom.Of(World).HasFreeSlot)
        {
            job = _job is { IsRunning: false } idle ? idle : _job = new JpegDecodeJob();
            job.Prepare(picture, JpegPixelLayout.Rgb);
            Loom.Of(World).RunAsync(job.Run);
            while (job.IsRunning)
            {
                yield return Wait.Frame;
            }
        }
        if (!TryLoad(picture, job, dataId))
        {
            ReadyToGetFrame = true;
            yield break;
        }
        var texture = ReceivedTexture!;
        if (texture.Width <= 8)
        {
            Log.Error(GameViewDecoder.TooSmallMessage);
            ReadyToGetFrame = true;
            yield break;
        }
        texture.FilterMode = FilterMode.Point;
        try
        {
            Action_ProcessImage(texture);
            FramesDecoded++;
            if (World.Trace.IsEnabled)
            {
                World.Trace.Write("frame-shown", ("label", label), ("dataID", dataId), ("bytes", payload.Length), ("width", texture.Width), ("height", texture.Height));
            }
            OnReceivedTexture.Invoke(texture);
        }
        finally
        {
            ReadyToGetFrame = true;
        }
        yield return Wait.Frame;
    }

    /// <summary>Unzips the payload when it is GZipped and takes the camera values from its front; the JPEG, or null (logged) when the frame is unusable.</summary>
    private byte[]? Unpack(byte[] payload, int dataId)
    {
        if (GZipMode)
        {
            try
            {
                payload = DravZipHelper.DravUnzipBytes(payload);
            }
            catch (Exception ex)
            {
                Log.Warning($"{this}: frame {dataId} dropped: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
        }
        if (payload.Length < PointCloudCamera.Bytes)
        {
            Log.Warning($"{this}: frame {dataId} dropped: {payload.Length} bytes cannot hold the camera's {PointCloudCamera.Bytes}");
            return null;
        }
        var camera = PointCloudCamera.Read(payload);
        if (camera.Problem() is { } problem)
        {
            Log.Warning($"{this}: frame {dataId} dropped: {problem}");
            return null;
        }
        (camNearClipPlane, camFarClipPlane, camFOV, camAspect, camOrthographicProjection, camOrthographicSize) =
            (camera.Near, camera.Far, camera.VerticalFov, camera.Aspect, camera.Orthographic, camera.OrthographicSize);
        return payload[PointCloudCamera.Bytes..];
    }

    /// <summary>Puts the picture into <see cref="ReceivedTexture"/> (RGB24); on failure the texture goes and the frame with it.</summary>
    private bool TryLoad(byte[] jpeg, JpegDecodeJob? decoded, int dataId)
    {
        try
        {
            if (ReceivedTexture is { } existing && existing.Format != TextureFormat.RGB24)
            {
                existing.Dispose();
                ReceivedTexture = null;
            }
            ReceivedTexture ??= new Texture2D(0, 0, TextureFormat.RGB24, mipChain: false) { Name = "ReceivedTexture" };
            if (decoded is not null)
            {
                if (!decoded.Succeeded)
                {
                    throw decoded.Error ?? new JpegException("no picture in it");
                }
                ReceivedTexture.DravMatchResolution(ref ReceivedTexture, decoded.Width, decoded.Height);
                ReceivedTexture!.LoadRawTextureData(decoded.Rows);
                ReceivedTexture.Apply();
            }
            else if (FastMode)
            {
                ReceivedTexture.DravLoadJPG(ref ReceivedTexture, jpeg);
            }
            else if (!ImageConversion.LoadImage(ReceivedTexture, jpeg))
            {
                throw new JpegException("the engine's image loader cannot read it");
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"{this}: frame {dataId} dropped: {ex.GetType().Name}: {ex.Message}");
            ReceivedTexture?.Dispose();
            ReceivedTexture = null;
            return false;
        }
    }

    private void Rebuild(int width, int height)
    {
        PCWidth = width;
        PCHeight = height;
        PCCount = PCWidth * PCHeight;
        PMesh = null;
        var mesh = new Mesh($"PMesh_{PCWidth}x{PCHeight}")
        {
            IndexFormat = PCCount >= 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16,
        };
        var vertices = new Vector3[PCCount];
        var indices = new int[PCCount];
        for (var i = 0; i < PCHeight; i++)
        {
            for (var j = 0; j < PCWidth; j++)
            {
                var k = (i * PCWidth) + j;
                vertices[k] = new Vector3((float)j / PCWidth, (float)i / PCHeight, 0);
                indices[k] = k;
            }
        }
        mesh.Vertices = vertices;
        mesh.SetIndices(indices, MeshTopology.Points);
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(2 * camFarClipPlane));
        PMesh = mesh;
        MeshBuilds++;
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).Mesh = mesh;
        (GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>()).Material = MatDravPCStreamDecoder;
    }
}
