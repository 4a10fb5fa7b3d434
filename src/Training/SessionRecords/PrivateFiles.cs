using System.Text;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// Files about trainees (their results, the reports, the session store) are personal data: they are
/// made readable and writable by the user alone (0600), in folders only the user may enter (0700).
/// Folders that exist already are the user's to set, except the application's own.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes the folder (and any missing parents) the user's alone; one that exists is left as it is.</summary>
    public static DirectoryInfo CreateFolder(string path) =>
        OperatingSystem.IsWindows() ? Directory.CreateDirectory(path) : Directory.CreateDirectory(path, Folder);

    /// <summary>Writes <paramref name="text"/> into a file the user alone may read (made so, or, existing, set so).</summary>
    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = File;
        }
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream, encoding))
        {
            writer.Write(text);
        }
        Restrict(path);
    }

    /// <summary>Makes an existing file or folder the user's alone; false where it cannot be (someone else's, or no such modes here).</summary>
    public static bool Restrict(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        try
        {
            System.IO.File.SetUnixFileMode(path, Directory.Exists(path) ? Folder : File);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
