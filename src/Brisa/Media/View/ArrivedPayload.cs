using Brisa.Media.Jpeg;

namespace Brisa.Media.View;

/// <summary>A complete view payload as its last chunk left it, and how it is to be decoded.</summary>
internal readonly record struct ArrivedPayload(byte[] Bytes, int DataId, bool Zipped, int ColorReductionLevel, JpegPixelLayout Layout, long MaxPixels);
