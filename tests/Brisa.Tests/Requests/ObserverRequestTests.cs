using System.Buffers.Binary;
using System.Text;
using Brisa.Requests;

namespace Brisa.Tests.Requests;

/// <summary>The observers' request message under label 3002: what goes out comes back, and nothing malformed gets through.</summary>
public sealed class ObserverRequestTests
{
    [Fact]
    public void A_panorama_request_reads_back_as_sent_and_routes_to_its_kind()
    {
        var chunk = ObserverRequest.Panorama("observer-1", on: true).ToChunk();
        Assert.Equal(ObserverRequest.Label, BinaryPrimitives.ReadInt32LittleEndian(chunk));
        Assert.Equal(chunk.Length - 16, BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(8)));
        Assert.Equal("""{"kind":"panorama","observer":"observer-1","on":true}""", Encoding.UTF8.GetString(chunk, 16, chunk.Length - 16));

        Assert.True(ObserverRequest.TryParse(chunk, out var back));
        Assert.Equal(("panorama", "observer-1", true), (back!.Kind, back.Observer, back.Flag("on")));
        Assert.False(ObserverRequest.Panorama("observer-1", on: false).Flag("on"));
    }

    [Theory]
    [InlineData("""{"kind":"picture","observer":"o","width":480,"height":270,"fps":10}""", 480.0, 270.0, 10.0, false)]
    [InlineData("""{"kind":"picture","observer":"o","full":true}""", null, null, null, true)]
    [InlineData("""{"kind":"picture","observer":"o","width":"480","height":1e999,"fps":null}""", null, null, null, false)]
    public void A_picture_request_reads_its_size_and_rate_and_nothing_that_is_not_a_finite_number(string json, double? width, double? height, double? fps, bool full)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var chunk = new byte[16 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(chunk, ObserverRequest.Label);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), body.Length);
        body.CopyTo(chunk, 16);
        if (!ObserverRequest.TryParse(chunk, out var request))
        {
            // 1e999 is no JSON number .NET reads: the whole request is refused, which is as good.
            Assert.Null(width);
            return;
        }
        Assert.Equal((width, height, fps, full), (request!.Number("width"), request.Number("height"), request.Number("fps"), request.Flag("full")));
    }

    [Fact]
    public void The_picture_asks_go_out_as_the_trainee_reads_them()
    {
        Assert.True(ObserverRequest.TryParse(ObserverRequest.Picture("o", 480, 270, 10).ToChunk(), out var small));
        Assert.Equal(("picture", 480.0, 270.0, 10.0, false), (small!.Kind, small.Number("width"), small.Number("height"), small.Number("fps"), small.Flag("full")));
        Assert.True(ObserverRequest.TryParse(ObserverRequest.FullPicture("o").ToChunk(), out var full));
        Assert.True(full!.Flag("full"));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        static byte[] Chunk(string json, int label = ObserverRequest.Label, int? total = null, int offset = 0)
        {
            var body = Encoding.UTF8.GetBytes(json);
            var chunk = new byte[16 + body.Length];
            BinaryPrimitives.WriteInt32LittleEndian(chunk, label);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), total ?? body.Length);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(12), offset);
            body.CopyTo(chunk, 16);
            return chunk;
        }
        const string Good = """{"kind":"panorama","observer":"o"}""";
        return new()
        {
            { "shorter than a header", new byte[10] },
            { "another label", Chunk(Good, label: 1001) },
            { "a part of a longer payload", Chunk(Good, total: 500) },
            { "not at offset 0", Chunk(Good, offset: 16) },
            { "not JSON", Chunk("kind=panorama") },
            { "a JSON array", Chunk("""["panorama"]""") },
            { "no kind", Chunk("""{"observer":"o"}""") },
            { "an empty kind", Chunk("""{"kind":"","observer":"o"}""") },
            { "a kind that is a number", Chunk("""{"kind":7,"observer":"o"}""") },
            { "no observer", Chunk("""{"kind":"panorama"}""") },
            { "an observer id of 65 characters", Chunk($$"""{"kind":"panorama","observer":"{{new string('o', 65)}}"}""") },
            { "more than one chunk of JSON", Chunk($$"""{"kind":"panorama","observer":"o","pad":"{{new string('x', 8100)}}"}""") },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Anything_else_under_the_label_is_not_a_request(string what, byte[] chunk)
    {
        Assert.False(ObserverRequest.TryParse(chunk, out var request), what);
        Assert.Null(request);
    }

    [Fact]
    public void The_router_hands_each_request_to_its_kinds_handler_and_drops_the_rest()
    {
        var router = new ObserverRequestRouter();
        var seen = new List<string>();
        router.Handle("panorama", r => seen.Add($"panorama {r.Observer} {r.Flag("on")}"));
        router.Handle("size", r => seen.Add($"size {r.Fields!["width"]}"));

        router.Action_ReceiveRequest(ObserverRequest.Panorama("a", on: true).ToChunk());
        router.Action_ReceiveRequest(new ObserverRequest("size", "b", new() { ["width"] = 640 }).ToChunk());
        router.Action_ReceiveRequest(new ObserverRequest("point-cloud", "c").ToChunk());
        router.Action_ReceiveRequest(new byte[40]);
        Assert.Equal(["panorama a True", "size 640"], seen);
    }
}
