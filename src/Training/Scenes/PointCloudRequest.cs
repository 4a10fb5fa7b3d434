using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brisa.Media;

namespace FireDrill.Training.Scenes;

/// <summary>
/// An observer asking the trainee's run for the point cloud, or saying it no longer needs it:
/// UTF-8 JSON <c>{"kind":"point-cloud","on":true|false,"observer":"…"}</c> as the payload of one
/// file-layout chunk under the observers' request label. The observer's id lets the trainee's run
/// tell several observers apart; an observer repeats its request while its 3D view is open, so
/// that a lost datagram or an observer that went away without a word is forgotten in time.
/// Messages of another kind on the same label (the assessment's) are not this type's.
/// </summary>
public sealed record PointCloudRequest(bool On, string Observer)
{
    public const string Kind = "point-cloud";

    public const int Label = TraineeAssessmentStream.RequestLabel;

    /// <summary>Longer payloads are not requests: nothing is read from them.</summary>
    public const int MaxBytes = 1024;

    public byte[] ToBytes() =>
        System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["kind"] = Kind, ["on"] = On, ["observer"] = Observer }.ToJsonString());

    /// <summary>The request in a payload, or null when it is not JSON, of another kind or lacks a field.</summary>
    public static PointCloudRequest? TryParse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length is 0 or > MaxBytes)
        {
            return null;
        }
        try
        {
            if (JsonNode.Parse(utf8) is not JsonObject json
                || json["kind"] is not JsonValue kind || !kind.TryGetValue<string>(out var k) || k != Kind
                || json["on"] is not JsonValue on || !on.TryGetValue<bool>(out var value)
                || json["observer"] is not JsonValue observer || !observer.TryGetValue<string>(out var id) || id.Length is 0 or > 64)
            {
                return null;
            }
            return new PointCloudRequest(value, id);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The request carried whole by one chunk of the request label, or null. Requests are single
    /// chunks, read on their own: an assembler shared with other senders' numbering on this label
    /// would mistake two messages with the same dataID for one.
    /// </summary>
    public static PointCloudRequest? TryRead(ReadOnlySpan<byte> chunk)
    {
        const int header = (int)ChunkLayout.File;
        if (chunk.Length <= header || BinaryPrimitives.ReadInt32LittleEndian(chunk) != Label
            || BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]) != chunk.Length - header
            || BinaryPrimitives.ReadInt32LittleEndian(chunk[12..]) != 0)
        {
            return null;
        }
        return TryParse(chunk[header..]);
    }

    /// <summary>Raises the request as its chunk; <paramref name="dataId"/> advances.</summary>
    public void Send(ref int dataId, SceneEvent<byte[]> raise) =>
        StreamChunks.Cut(ChunkLayout.File, Label, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize,
            ToBytes(), compressed: false, colorReductionLevel: 0, raise);
}
