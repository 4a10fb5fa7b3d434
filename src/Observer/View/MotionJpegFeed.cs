using Brisa.Media.Textures;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Engine;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.View;

/// <summary>
/// Passes a StereoPi board's bytes to the decoder's motion-JPEG input and tells when they are not
/// motion JPEG. It cuts the pictures out itself and hands on only those that begin as a JPEG
/// does, so another format's bytes that happen to hold the two marker pairs do not flood the log
/// with pictures that fail to decode. Once <see cref="UndecidedBytes"/> have come without a
/// picture shown it says so once, in the log and in the observer's overlay; the next picture shown
/// (a board that switched to motion JPEG) clears the message.
/// </summary>
public sealed class MotionJpegFeed : Behaviour
{
    /// <summary>Bytes without a picture after which the stream counts as another format: a few motion-JPEG frames of any usual size.</summary>
    public const int UndecidedBytes = 1 << 20;

    /// <summary>The console's warning; the overlay shows it in the observer's language (<see cref="WrongFormatKey"/>).</summary>
    public const string WrongFormatMessage = "The StereoPi board's stream is not motion JPEG: no picture in its last 1 MB";

    public const string WrongFormatKey = "observer.stereopi-wrong-format";

    public const string WaitingKey = "observer.stereopi-waiting";

    public DravNetworkManager? Manager;

    public GameViewDecoder? Decoder;

    public ObserverViewDisplay? Display;

    private long _bytesSincePicture;
    private bool _showing;
    private readonly MotionJpegParser _pictures = new(GameViewDecoder.MotionJpegBufferBytes);

    /// <summary>The stream has been judged to be of another format, and no picture came since.</summary>
    public bool WrongFormat { get; private set; }

    protected override void OnStart()
    {
        if (Manager is { NetworkType: DravNetworkType.StereoPi } && Display is not null)
        {
            Display.WaitingLine = WaitingKey;
        }
    }

    protected override void OnUpdate()
    {
        // The next picture after the board went quiet is reported again: the board is back.
        if (Manager is { NetworkType: DravNetworkType.StereoPi, StereoPiSettings.IsConnected: false })
        {
            _showing = false;
        }
    }

    /// <summary>Takes the next block of the board's stream.</summary>
    public void Take(byte[] block)
    {
        if (Decoder is null)
        {
            return;
        }
        var idx = 0;
        while (_pictures.TryReadPicture(block, ref idx, out var picture))
        {
            if (LooksLikeJpeg(picture))
            {
                Decoder.Action_ProcessMJPEGData(picture.ToArray());
            }
        }
        _bytesSincePicture += block.Length;
        if (!WrongFormat && _bytesSincePicture > UndecidedBytes)
        {
            WrongFormat = true;
            Log.Warning(WrongFormatMessage);
            if (Display is not null)
            {
                Display.Notice = TextTable.Text(World, WrongFormatKey);
            }
        }
    }

    /// <summary>The decoder showed a picture of the stream.</summary>
    public void PictureShown(Texture picture)
    {
        if (Manager is not { NetworkType: DravNetworkType.StereoPi })
        {
            return;
        }
        _bytesSincePicture = 0;
        if (!_showing)
        {
            _showing = true;
            Log.Info($"StereoPi picture shown: {picture.Width} x {picture.Height}");
        }
        if (WrongFormat)
        {
            WrongFormat = false;
            if (Display is not null)
            {
                Display.Notice = null;
            }
        }
    }

    /// <summary>
    /// A JPEG picture starts with its start marker and then a segment that may come first (an
    /// application segment, a table, a frame header, a comment): two bytes of another format's data
    /// that happen to read FF D8 hardly ever go on like that.
    /// </summary>
    private static bool LooksLikeJpeg(ReadOnlySpan<byte> picture) =>
        picture.Length > 4 && picture[2] == MotionJpegParser.picMarker && picture[3] is (>= 0xE0 and <= 0xEF) or 0xDB or 0xC4 or 0xDD or 0xFE or (>= 0xC0 and <= 0xC2);
}
