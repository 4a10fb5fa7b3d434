using System.Security.Cryptography;
using Brisa.Media.Files;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// A session record ready to go: its name, the SHA-256 of its content, and the encoded file (the
/// header of <see cref="SessionRecordFile"/>, then the content) as the file transfer reads it, from
/// memory or from the record's file on disk, so a long session's record is never in memory whole.
/// </summary>
public sealed record SessionRecordToSend(string Name, string Sha256, long ContentLength, LargeFileSource File)
{
    /// <summary>A record held in memory.</summary>
    public static SessionRecordToSend Of(SessionRecordFile record) =>
        new(record.Name, record.Sha256, record.Content.Length, LargeFileSource.Of(record.Encode()));

    /// <summary>The first <paramref name="contentLength"/> bytes of the file at <paramref name="path"/>, which must not change while the record is sent or held.</summary>
    public static SessionRecordToSend FromFile(string name, string path, long contentLength)
    {
        byte[] sha;
        using (var content = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[1 << 16];
            for (long left = contentLength; left > 0;)
            {
                var n = content.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0)
                {
                    throw new IOException($"'{path}' holds fewer than the {contentLength} bytes of its record");
                }
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
            sha = hash.GetHashAndReset();
        }
        var header = SessionRecordFile.Header(name, contentLength, sha);
        return new(name, Convert.ToHexStringLower(sha), contentLength, new SessionRecordFileSource(header, path, contentLength));
    }
}
