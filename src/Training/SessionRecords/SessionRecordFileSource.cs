using Brisa.Media.Files;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// An encoded session record whose content stays in its file: the header in memory, the content read
/// from the file slice by slice as the transfer cuts it (and again when an observer asks for slices).
/// The file is opened for each read, so nothing stays open for as long as the transfer is held. A
/// record longer than a transfer can be reports <see cref="int.MaxValue"/>, which every encoder refuses.
/// </summary>
public sealed class SessionRecordFileSource(byte[] header, string path, long contentLength) : LargeFileSource
{
    public override int Length { get; } = (int)Math.Min(int.MaxValue, header.Length + contentLength);

    public override void Read(int offset, Span<byte> into)
    {
        if (offset < header.Length)
        {
            var fromHeader = Math.Min(into.Length, header.Length - offset);
            header.AsSpan(offset, fromHeader).CopyTo(into);
            offset = header.Length;
            into = into[fromHeader..];
        }
        if (into.IsEmpty)
        {
            return;
        }
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var at = (long)offset - header.Length;
        while (!into.IsEmpty)
        {
            var n = RandomAccess.Read(file, into, at);
            if (n == 0)
            {
                throw new IOException($"'{path}' ended before its record's {contentLength} bytes");
            }
            at += n;
            into = into[n..];
        }
    }
}
