using System.Numerics;
using System.Text;

namespace Brisa.Media.Textures;

/// <summary>
/// Opens one of the device's cameras as a live image, gives it to configured materials, renderers
/// and UI images, stretches an optional background quad to fill the main camera's view with it, and
/// raises <see cref="OnWebcamTextureReady"/> in every frame in which the camera delivered a new
/// image. It prefers a front-facing camera or one that is not (<see cref="useFrontCam"/>) and can
/// switch at run time. Everything runs on the main thread.
/// </summary>
public sealed class WebcamManager : Behaviour
{
    /// <summary>Degrees to radians, as the view's height is worked out with.</summary>
    private const float DegreesToRadians = 0.017453292f;

    public bool useFrontCam = true;

    /// <summary>Index of the camera in use in the device list; the start sequence overwrites it.</summary>
    public int TargetCamID;

    public Vector2 requestResolution = new(1280, 720);

    public Material?[] materials = [];

    public SceneObject?[] targetMeshObjects = [];

    public SceneObject? BackgroundQuad;

    public CameraTextureEvent OnWebcamTextureReady = new();

    /// <summary>One line per camera: "[index] name: device name".</summary>
    public string DeviceInfo { get; private set; } = "";

    /// <summary>The size the camera really delivers, once its first real image has arrived.</summary>
    public Vector2 textureResolution { get; private set; }

    public float TextureRatio { get; private set; } = 1;

    public float ScreenRatio { get; private set; } = 1;

    private readonly int timeoutFrameCount = 300;
    private WebCamDevice[] devices = [];
    private WebCamTexture[] webCams = [];
    private Texture[] textures = [];
    private WebCamTexture? webCamTexture;
    private bool canRestart = true;
    private bool isInitWaiting;
    private Quaternion baseRotation = Quaternion.Identity;
    private bool isFlipped;

    // Bumped by the stop procedure: a start sequence that finds it changed has been stopped.
    private int _generation;

    public WebCamTexture? WebCamTexture => webCamTexture;

    public bool IsFlipped => isFlipped;

    /// <summary>A start sequence is running.</summary>
    public bool IsStarting => isInitWaiting;

    /// <summary>No camera switch is in progress.</summary>
    public bool CanRestart => canRestart;

    protected override void OnStart()
    {
        if (BackgroundQuad is not null)
        {
            baseRotation = BackgroundQuad.Transform.LocalRotation;
        }
    }

    protected override void OnEnable() => Action_StartWebcam();

    protected override void OnDisable() => Action_StopWebcam();

    protected override void OnApplicationQuit() => Action_StopWebcam();

    protected override void OnDestroy() => Action_StopWebcam();

    public void Action_StartWebcam()
    {
        if (IsActiveAndEnabled && !isInitWaiting)
        {
            StartSequence(StartWebcam());
        }
    }

    /// <summary>The stop procedure: every camera stopped and destroyed, a start that waits for its first image ended.</summary>
    public void Action_StopWebcam()
    {
        _generation++;
        foreach (var camera in webCams)
        {
            if (camera.IsPlaying)
            {
                camera.Stop();
            }
            camera.Dispose();
        }
        devices = [];
        webCams = [];
        textures = [];
        webCamTexture?.Dispose();
        webCamTexture = null;
        isInitWaiting = false;
    }

    public void Action_useFrontCam(bool value)
    {
        useFrontCam = value;
        if (canRestart)
        {
            StartSequence(Switch());
        }
    }

    protected override void OnUpdate()
    {
        if (BackgroundQuad is not null && webCamTexture is not null)
        {
            PlaceBackgroundQuad(webCamTexture);
        }
        if (webCamTexture is { DidUpdateThisFrame: true })
        {
            OnWebcamTextureReady.Invoke(webCamTexture);
        }
    }

    /// <summary>
    /// The background quad's local scale for a camera image of <paramref name="width"/> ×
    /// <paramref name="height"/> turned by <paramref name="angle"/> degrees (mirrored vertically or
    /// not) on a screen of aspect <paramref name="screenRatio"/>, with <paramref name="d"/> the view's
    /// height at the quad's distance. The image covers the whole view at its own aspect ratio.
    /// Also returns the image's ratio as it lies on the screen.
    /// </summary>
    public static (Vector3 Scale, float TextureRatio) BackgroundQuadScale(float width, float height, int angle, bool mirrored, float screenRatio, float d)
    {
        var s = screenRatio;
        if (angle is 0 or 180)
        {
            var r = width / height;
            var sign = mirrored ? -1f : 1f;
            return (s > r ? new Vector3(d * s, sign * d * s / r, 1) : new Vector3(d * r, sign * d, 1), r);
        }
        var turned = height / width;
        var t = mirrored ? 1f : -1f;
        return (s <= turned ? new Vector3(-d, t * d * turned, 1) : new Vector3(-d * s / turned, t * d * s, 1), turned);
    }

    private void PlaceBackgroundQuad(WebCamTexture camera)
    {
        var main = World.Graphics.MainCamera;
        if (main is null || BackgroundQuad is null)
        {
            return;
        }
        var quad = BackgroundQuad.Transform;
        if (quad.Parent != main.Transform)
        {
            quad.SetParent(main.Transform, keepWorldPose: true);
        }
        var far = main.FarClipPlane;
        var angle = camera.VideoRotationAngle;
        quad.LocalPosition = new Vector3(0, 0, far / 2);
        quad.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * DegreesToRadians);
        var d = far * MathF.Tan(main.FieldOfView / 2 * DegreesToRadians);
        ScreenRatio = (float)World.Graphics.ScreenWidth / Math.Max(1, World.Graphics.ScreenHeight);
        var (scale, ratio) = BackgroundQuadScale(camera.Width, camera.Height, angle, camera.VideoVerticallyMirrored, ScreenRatio, d);
        TextureRatio = ratio;
        quad.LocalScale = scale;
    }

    private IEnumerator<Wait> Switch()
    {
        canRestart = false;
        Action_StopWebcam();
        var start = StartSequence(StartWebcam());
        yield return Wait.For(start);
        canRestart = true;
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> StartWebcam()
    {
        if (isInitWaiting)
        {
            yield break;
        }
        isInitWaiting = true;
        var generation = _generation;
        yield return Wait.Frame;
        if (generation != _generation)
        {
            yield break;
        }

        devices = World.WebCams.Devices;
        var info = new StringBuilder();
        var (w, h) = ((int)MathF.Round(requestResolution.X), (int)MathF.Round(requestResolution.Y));
        webCams = new WebCamTexture[devices.Length];
        textures = new Texture[devices.Length];
        for (var i = 0; i < devices.Length; i++)
        {
            info.Append('[').Append(i).Append("] name: ").Append(devices[i].Name).Append('\n');
            var camera = World.WebCams.Create(devices[i].Name, w, h, 30);
            camera.WrapMode = TextureWrapMode.Repeat;
            webCams[i] = camera;
            textures[i] = camera;
            if (devices[i].IsFrontFacing == useFrontCam)
            {
                TargetCamID = i;
            }
        }
        DeviceInfo = info.ToString();
        if (devices.Length == 0)
        {
            // Cleared, so that a later start looks again (a camera may be plugged in meanwhile).
            isInitWaiting = false;
            yield break;
        }
        TargetCamID = Math.Clamp(TargetCamID, 0, devices.Length - 1);

        var chosen = webCams[TargetCamID];
        chosen.RequestedFPS = 30;
        chosen.Play();
        foreach (var material in materials)
        {
            material?.MainTexture = chosen;
        }
        if (BackgroundQuad?.GetComponent<Renderer>() is { Material: { } quadMaterial })
        {
            quadMaterial.MainTexture = chosen;
        }
        foreach (var target in targetMeshObjects)
        {
            if (target?.GetComponent<Renderer>() is { Material: { } material })
            {
                material.MainTexture = chosen;
            }
            if (target?.GetComponent<RawImage>() is { } image)
            {
                image.Texture = chosen;
            }
        }
        webCamTexture = chosen;

        var frames = 0;
        while (chosen.Width <= WebCamTexture.PlaceholderSize && frames <= timeoutFrameCount)
        {
            frames++;
            yield return Wait.EndOfFrame;
            if (generation != _generation)
            {
                yield break;
            }
        }
        textureResolution = new Vector2(chosen.Width, chosen.Height);
        isFlipped = chosen.VideoVerticallyMirrored;
        isInitWaiting = false;
        yield return Wait.Frame;
    }
}
