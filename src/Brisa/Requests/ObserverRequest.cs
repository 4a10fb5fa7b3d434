using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brisa.Media.Chunks;

namespace Brisa.Requests;

/// <summary>
/// What an observer asks of the trainee's run, as it travels: one chunk of label
/// <see cref="Label"/> in the file layout (label, dataID, total length, offset 0) whose payload is a
/// UTF-8 JSON object with a "kind" (what is asked for), an "observer" (the asking observer's id,
/// random per run, so the trainee can tell several observers' asks apart) and whatever else the kind
/// needs, for example <c>{"kind":"panorama","observer":"4f…","on":true}</c>. A request is small
/// enough for one chunk; anything else under the label is not a request.
/// </summary>
public sealed record ObserverRequest(string Kind, string Observer, JsonObject? Fields = null)
{
    /// <summary>Chunk label of observers' requests (observer → trainee).</summary>
    public const int Label = 3002;

    /// <summary>Kind: stream the view as a panorama while asked for; field "on" (bool).</summary>
    public const string PanoramaKind = "panorama";

    /// <summary>Kind: stream the point cloud of what the trainee sees while asked for; field "on" (bool).</summary>
    public const string PointCloudKind = "point-cloud";

    /// <summary>Kind: send again the assessment events this observer lacks; fields "session" (the session's id) and "numbers" (the events' numbers).</summary>
    public const string MissedEventsKind = "missed-events";

    /// <summary>Kind: answer at once, to measure the delay; field "id" (the ping's number), answered in kind by the trainee's run.</summary>
    public const string PingKind = "ping";

    /// <summary>
    /// Kind: the picture this observer needs now; fields "width" and "height" (pixels of the capture)
    /// and "fps", or "full" (bool) for the whole stream. Repeated while it holds; an ask lapses.
    /// </summary>
    public const string PictureKind = "picture";

    /// <summary>
    /// Kind: send again the slices of a large file that this observer lacks; fields "file" (the
    /// transfer's dataID), "length" (its total length, which tells it from an earlier transfer under
    /// the same dataID), "round" (the observer's count of its asks for this transfer) and "offsets"
    /// (the missing slices' offsets, at most <see cref="MaxMissingOffsets"/>; a longer list goes in several requests).
    /// </summary>
    public const string MissingSlicesKind = "missing-slices";

    /// <summary>Offsets in one missing-slices request: their digits fit one chunk's worth of JSON.</summary>
    public const int MaxMissingOffsets = 800;

    /// <summary>The largest payload a request may have: one chunk's worth.</summary>
    public const int MaxPayloadBytes = StreamChunks.DefaultChunkSize;

    private const int MaxNameLength = 64;

    /// <summary>A request for the panorama stream, or (<paramref name="on"/> false) the end of one.</summary>
    public static ObserverRequest Panorama(string observer, bool on) => new(PanoramaKind, observer, new JsonObject { ["on"] = on });

    /// <summary>A request for the point-cloud stream, or (<paramref name="on"/> false) the end of one.</summary>
    public static ObserverRequest PointCloud(string observer, bool on) => new(PointCloudKind, observer, new JsonObject { ["on"] = on });

    /// <summary>An ask for a capture of at most <paramref name="width"/> × <paramref name="height"/> at <paramref name="fps"/> frames a second.</summary>
    public static ObserverRequest Picture(string observer, int width, int height, float fps) =>
        new(PictureKind, observer, new JsonObject { ["width"] = width, ["height"] = height, ["fps"] = fps });

    /// <summary>An ask for the whole stream, as the trainee's run streams it to an observer that asks for nothing.</summary>
    public static ObserverRequest FullPicture(string observer) => new(PictureKind, observer, new JsonObject { ["full"] = true });

    /// <summary>An ask for the slices at <paramref name="offsets"/> (at most <see cref="MaxMissingOffsets"/>) of the transfer <paramref name="file"/> of <paramref name="length"/> bytes.</summary>
    public static ObserverRequest MissingSlices(string observer, int file, int length, int round, IEnumerable<int> offsets) =>
        new(MissingSlicesKind, observer, new JsonObject
        {
            ["file"] = file,
            ["length"] = length,
            ["round"] = round,
            ["offsets"] = new JsonArray([.. offsets.Take(MaxMissingOffsets).Select(o => (JsonNode)o)]),
        });

    /// <summary>The whole numbers of an array field, those that are not left out; empty when the field is missing or no array.</summary>
    public List<int> Integers(string name)
    {
        var numbers = new List<int>();
        if (Fields?[name] is JsonArray array)
        {
            foreach (var item in array)
            {
                if (item is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var n))
                {
                    numbers.Add(n);
                }
            }
        }
        return numbers;
    }

    /// <summary>A numeric field of the request; null when it is missing, not a number or not finite.</summary>
    public double? Number(string name) =>
        Fields?[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && AsDouble(value) is { } n && double.IsFinite(n) ? n : null;

    // A request made here holds its numbers as they were given (an int stays an int); one parsed holds JSON.
    private static double? AsDouble(JsonValue value) =>
        value.TryGetValue<double>(out var d) ? d : value.TryGetValue<long>(out var l) ? l : value.TryGetValue<int>(out var i) ? i : null;

    /// <summary>A boolean field of the request; false when it is missing or not a boolean.</summary>
    public bool Flag(string name) =>
        Fields?[name] is JsonValue value && value.GetValueKind() == JsonValueKind.True;

    /// <summary>The chunk to send through the network manager as byte data.</summary>
    public byte[] ToChunk()
    {
        var body = new JsonObject { ["kind"] = Kind, ["observer"] = Observer };
        if (Fields is not null)
        {
            foreach (var (name, value) in Fields)
            {
                if (name is not ("kind" or "observer"))
                {
                    body[name] = value?.DeepClone();
                }
            }
        }
        var json = Encoding.UTF8.GetBytes(body.ToJsonString());
        if (json.Length > MaxPayloadBytes)
        {
            throw new ArgumentException($"a request is at most {MaxPayloadBytes} bytes of JSON, this one {json.Length}");
        }
        var header = (int)ChunkLayout.File;
        var chunk = new byte[header + json.Length];
        StreamChunks.WriteHeader(chunk, ChunkLayout.File, Label, 0, json.Length, 0, compressed: false, colorReductionLevel: 0);
        json.CopyTo(chunk, header);
        return chunk;
    }

    /// <summary>
    /// Reads a received chunk. False for chunks of other labels and for anything malformed: a chunk
    /// that is not whole, JSON that is not an object, a kind or observer id that is missing, empty or
    /// longer than 64 characters.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> chunk, out ObserverRequest? request)
    {
        request = null;
        var header = (int)ChunkLayout.File;
        if (!ChunkHeader.TryRead(chunk, ChunkLayout.File, out var fields) || fields.Label != Label)
        {
            return false;
        }
        var (total, offset) = (fields.TotalLength, fields.Offset);
        if (offset != 0 || total != chunk.Length - header || total > MaxPayloadBytes)
        {
            return false;
        }
        JsonObject body;
        try
        {
            if (JsonNode.Parse(chunk[header..]) is not JsonObject parsed)
            {
                return false;
            }
            body = parsed;
        }
        catch (JsonException)
        {
            return false;
        }
        if (Name(body["kind"]) is not { } kind || Name(body["observer"]) is not { } observer)
        {
            return false;
        }
        body.Remove("kind");
        body.Remove("observer");
        request = new ObserverRequest(kind, observer, body);
        return true;
    }

    private static string? Name(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() is { Length: > 0 and <= MaxNameLength } text
            ? text
            : null;
}
