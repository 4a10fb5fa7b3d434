using Brisa.Media.Jpeg;
using Brisa.Media.View;
using FireDrill.Training;
using FireDrill.Training.Scenes;

namespace FireDrill.Observer.Recording;

/// <summary>
/// Records what the observer shows and plays: every picture as shown (a colour-reduced stream's
/// as restored) and the sound as heard (the trainee's and the microphone's, mixed), into one
/// Matroska file (<see cref="MatroskaRecorder"/>). <c>--record FILE</c> starts it with the run;
/// R starts and stops it (a new file under <see cref="Folder"/> each time). Sits on the listener's
/// object, whose mix tap it reads.
/// </summary>
public sealed class ObserverRecording : Behaviour
{
    public GameViewDecoder? Decoder;

    /// <summary>Record into this file from the start.</summary>
    public string? StartWith;

    /// <summary>Where R's recordings go.</summary>
    public string Folder = "recordings";

    private volatile MatroskaRecorder? _recorder;
    private string? _armed;
    private Texture2D? _readback;

    /// <summary>Pictures shown while recording.</summary>
    public int PicturesShown { get; private set; }

    public bool IsRecording => _recorder is not null || _armed is not null;

    protected override void OnStart()
    {
        this.Require(Decoder).OnReceivedTexture.AddListener(OnShown);
        if (StartWith is { } path)
        {
            Begin(path);
        }
    }

    protected override void OnUpdate()
    {
        if (!World.Input.KeyboardCaptured && World.Input.GetKeyDown(Key.R))
        {
            if (!IsRecording)
            {
                Begin(System.IO.Path.Combine(Folder, $"{DateTime.Now:yyyyMMdd-HHmmss}.mkv"));
            }
            else
            {
                End();
            }
        }
        if (_recorder is { Failure: { } failure } broken)
        {
            World.Log.Error($"recording stopped: {failure}; '{broken.Path}' holds what was recorded until then");
            End(quiet: true);
        }
    }

    protected override void OnDestroy() => End();

    protected override void OnApplicationQuit() => End();

    protected override void OnAudioTap(Span<float> data, int channels) => _recorder?.Sound(data);

    /// <summary>Arms the recording: it starts with the next picture shown, so that picture and sound begin together.</summary>
    private void Begin(string path)
    {
        _armed = path;
        World.Log.Info($"recording to {path} from the next picture (R stops)");
    }

    private void StartNow(string path)
    {
        _armed = null;
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            _recorder = MatroskaRecorder.Start(path, World.Audio.OutputSampleRate, World.Audio.OutputChannels);
            PicturesShown = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"cannot record to '{path}': {ex.Message}");
        }
    }

    private void End(bool quiet = false)
    {
        if (_armed is { } armed && !quiet)
        {
            World.Log.Info($"nothing recorded to {armed}: no picture came");
        }
        _armed = null;
        if (_recorder is not { } recorder)
        {
            return;
        }
        _recorder = null;
        recorder.Dispose();
        if (!quiet && recorder.Failure is { } failure)
        {
            World.Log.Error($"recording stopped: {failure}; '{recorder.Path}' holds what was recorded until then");
        }
        else if (!quiet)
        {
            var dropped = recorder.DroppedPictures + recorder.DroppedSound > 0
                ? $" ({recorder.DroppedPictures} pictures and {recorder.DroppedSound} sound blocks dropped while the disk was behind)"
                : "";
            World.Log.Info($"recorded {recorder.PicturesWritten} pictures with their sound to {recorder.Path}{dropped}");
        }
    }

    private void OnShown(Texture shown)
    {
        if (_armed is { } path)
        {
            StartNow(path);
        }
        if (_recorder is not { } recorder)
        {
            return;
        }
        PicturesShown++;
        switch (shown)
        {
            case Texture2D picture:
                recorder.Picture(picture.PixelData, picture.Width, picture.Height, DravExtensionMethods.JpegLayoutOf(picture.Format));
                break;
            case RenderTexture restored:
                // A colour-reduced picture is shown from the GPU: read it back as it looks.
                if (_readback is null || _readback.Width != restored.Width || _readback.Height != restored.Height)
                {
                    _readback = new Texture2D(restored.Width, restored.Height, TextureFormat.RGB24);
                }
                World.Graphics.ReadPixels(restored, _readback);
                recorder.Picture(_readback.PixelData, _readback.Width, _readback.Height, JpegPixelLayout.Rgb);
                break;
        }
    }
}
