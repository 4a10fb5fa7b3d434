using System.Buffers.Binary;
using FireDrill.Training.SessionRecords;

namespace FireDrill.Training.Tests.SessionRecords;

public sealed class SessionRecordFileTests
{
    private static readonly SessionRecordFile s_record = new("2026-12-30-081500-Jana Nováková-1b9d.jsonl.gz", [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))]);

    [Fact]
    public void A_record_comes_back_with_its_name_and_content()
    {
        var back = SessionRecordFile.TryDecode(s_record.Encode(), out var problem);

        Assert.Equal("", problem);
        Assert.Equal(s_record.Name, back!.Name);
        Assert.Equal(s_record.Content, back.Content);
        Assert.Equal(s_record.Sha256, back.Sha256);
    }

    /// <summary>Where the content's length lies: after the magic, the version and the name.</summary>
    private static readonly int s_lengthAt = 7 + System.Text.Encoding.UTF8.GetByteCount(s_record.Name);

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "a content byte flipped", f => { f[^100] ^= 1; return f; }, "its SHA-256 does not match: the content was damaged" },
        { "the hash flipped", f => { f[s_lengthAt + 8] ^= 0x80; return f; }, "its SHA-256 does not match: the content was damaged" },
        { "the end missing", f => f[..^1], "4999 bytes arrived of the 5000 announced" },
        { "a byte too many", f => [.. f, 0], "5001 bytes arrived of the 5000 announced" },
        { "a length of 2 GB", f => { BinaryPrimitives.WriteInt64LittleEndian(f.AsSpan(s_lengthAt), 2L << 30); return f; }, "5000 bytes arrived of the 2147483648 announced" },
        { "the header cut", f => f[..40], "its header is cut short" },
        { "another kind of file", f => "{\"t\":0}"u8.ToArray(), "not a session record" },
        { "nothing", f => [], "not a session record" },
        { "a later version", f => { f[4] = 2; return f; }, "a session record of version 2, not 1" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_incomplete_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        Assert.Null(SessionRecordFile.TryDecode(damage(s_record.Encode()), out var problem));
        Assert.True(reason == problem, $"{what}: {problem}");
    }

    [Theory]
    [InlineData("session-record offer 00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff 120", "offer", 120)]
    [InlineData("session-record again observer1 00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff", "again", 0)]
    [InlineData("session-record offer 0011 120", null, 0)]
    [InlineData("session-record offer 00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff -5", null, 0)]
    [InlineData("session-record delete observer1 00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff", null, 0)]
    [InlineData("session-record saved  00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff", null, 0)]
    [InlineData("hello", null, 0)]
    [InlineData("", null, 0)]
    public void Only_well_formed_messages_are_understood(string text, string? verb, long length)
    {
        var message = SessionRecordMessage.TryParse(text);
        Assert.Equal(verb, message?.Verb);
        Assert.Equal(length, message?.Length ?? 0);
    }
}
