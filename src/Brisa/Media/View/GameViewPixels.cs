namespace Brisa.Media.View;

/// <summary>Where the captured pixels of the view encoder's frame in progress are.</summary>
internal enum GameViewPixels
{
    None,

    /// <summary>In the encoder's captured texture.</summary>
    Captured,

    /// <summary>On their way in an asynchronous readback.</summary>
    Requested,
}
