using Brisa;
using Brisa.Network;
using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Passes a StereoPi board's bytes to the decoder's motion-JPEG input and tells when they are not
/// motion JPEG: once <see cref="UndecidedBytes"/> have come without a picture shown, it says so
/// once, in the log and in the observer's overlay, and from then on holds the stream back until a
/// block holds the start of a JPEG picture (then passes it and the next 1 MB), so a stream of
/// another format neither floods the log with frames that fail to decode nor hides a board that
/// switches to motion JPEG (its first picture clears the message).
/// </summary>
public sealed class MotionJpegFeed : Behaviour
{
    /// <summary>Bytes without a picture after which the stream counts as another format: a few motion-JPEG frames of any usual size.</summary>
    public const int UndecidedBytes = 1 << 20;

    public const string WrongFormatMessage = "The StereoPi board's stream is not motion JPEG: no picture in its last 1 MB";

    public const string WaitingText = "Waiting for the StereoPi board's stream…";

    public DravNetworkManager? Manager;

    public GameViewDecoder? Decoder;

    public ObserverViewDisplay? Display;

    private long _bytesSincePicture;
    private bool _showing;
    private bool _held;

    /// <summary>The stream has been judged to be of another format, and no picture came since.</summary>
    public bool WrongFormat { get; private set; }

    protected override void OnStart()
    {
        if (Manager is { NetworkType: DravNetworkType.StereoPi } && Display is not null)
        {
            Display.WaitingLine = WaitingText;
        }
    }

    protected override void OnUpdate()
    {
        // The next picture after the board went quiet is reported again: the board is back.
        if (Manager is { StereoPiSettings.IsConnected: false })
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
        if (_held)
        {
            if (!HoldsJpegStart(block))
            {
                return;
            }
            // What may be a picture: it and what follows go to the decoder, for another 1 MB at most.
            _held = false;
            _bytesSincePicture = 0;
        }
        Decoder.Action_ProcessMJPEGData(block);
        _bytesSincePicture += block.Length;
        if (_bytesSincePicture > UndecidedBytes)
        {
            _held = true;
            if (!WrongFormat)
            {
                WrongFormat = true;
                Log.Warning(WrongFormatMessage);
                if (Display is not null)
                {
                    Display.Notice = WrongFormatMessage;
                }
            }
        }
    }

    /// <summary>The decoder showed a picture of the stream.</summary>
    public void PictureShown(Texture picture)
    {
        _bytesSincePicture = 0;
        _held = false;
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

    /// <summary>A JPEG picture starts with its start marker followed by another marker: FF D8 FF.</summary>
    private static bool HoldsJpegStart(ReadOnlySpan<byte> block)
    {
        ReadOnlySpan<byte> start = [MotionJpegParser.picMarker, MotionJpegParser.picStart, MotionJpegParser.picMarker];
        return block.IndexOf(start) >= 0;
    }
}
