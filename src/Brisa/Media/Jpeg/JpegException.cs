namespace Brisa.Media.Jpeg;

/// <summary>A JPEG could not be encoded or decoded: damaged or refused data, or a library failure.</summary>
public sealed class JpegException(string message) : Exception(message);
