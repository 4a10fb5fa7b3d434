using System.Text;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// Where an observer keeps the session records it receives: the folder "sessions" (by default under
/// the working directory). A record's name comes from the network, so it is reduced to letters,
/// digits, '-', '_' and '.', can never point outside the folder, and never replaces a file that is
/// there: a taken name gets "-2", "-3", ... The file appears whole or not at all (written aside, then
/// moved into place). One per world.
/// </summary>
public sealed class SessionFolder
{
    public const string DefaultFolderName = "sessions";

    public const string Extension = ".jsonl.gz";

    private const int MaxStemLength = 150;

    public string Root { get; set; } = Path.GetFullPath(DefaultFolderName);

    public static SessionFolder Of(World world) => world.Service(_ => new SessionFolder());

    /// <summary>The name made safe: only letters (Czech ones too), digits, '.', '_' and '-', no leading dot, ending in <see cref="Extension"/>.</summary>
    public static string SafeName(string name)
    {
        var normal = name.Normalize(NormalizationForm.FormC);
        var stem = normal.EndsWith(Extension, StringComparison.Ordinal) ? normal[..^Extension.Length] : normal;
        var safe = new StringBuilder(Math.Min(stem.Length, MaxStemLength));
        foreach (var c in stem)
        {
            if (safe.Length == MaxStemLength)
            {
                break;
            }
            safe.Append(char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }
        var trimmed = safe.ToString().TrimStart('.');
        return (trimmed.Length == 0 ? "session" : trimmed) + Extension;
    }

    /// <summary>The extension of a file kept as it arrived, which is no session record.</summary>
    public const string PlainExtension = ".bin";

    /// <summary>Saves <paramref name="content"/> under the safe form of <paramref name="name"/>; returns the file's path.</summary>
    public string Save(string name, byte[] content) => Save(SafeName(name), Extension, content);

    /// <summary>Saves a file that arrived and is no session record, as it arrived, named after the time (UTC) it is kept; returns its path.</summary>
    public string SavePlain(byte[] content, DateTimeOffset at) => Save($"file-{at:yyyy-MM-dd-HHmmss}{PlainExtension}", PlainExtension, content);

    /// <summary>Saves under <paramref name="safe"/> (made safe already, ending in <paramref name="extension"/>), or with "-2", "-3", ... when taken.</summary>
    private string Save(string safe, string extension, byte[] content)
    {
        var root = Path.GetFullPath(Root);
        Directory.CreateDirectory(root);
        var stem = safe[..^extension.Length];
        var part = Path.Combine(root, $".{Guid.NewGuid():N}.part");
        File.WriteAllBytes(part, content);
        try
        {
            for (var n = 1; n <= 10_000; n++)
            {
                var path = Path.GetFullPath(Path.Combine(root, n == 1 ? safe : $"{stem}-{n}{extension}"));
                if (Path.GetDirectoryName(path) != root.TrimEnd(Path.DirectorySeparatorChar))
                {
                    throw new InvalidOperationException($"'{safe}' would leave the folder");
                }
                try
                {
                    File.Move(part, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken: the next number.
                }
            }
            throw new IOException($"too many records named '{stem}'");
        }
        finally
        {
            File.Delete(part);
        }
    }
}
