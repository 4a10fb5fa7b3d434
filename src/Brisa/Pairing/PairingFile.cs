using System.Text.Json;

namespace Brisa.Pairing;

/// <summary>
/// Reads and writes the small JSON files of pairing: written whole to a temporary file readable
/// only by the user, then moved over the old one, so a crash never leaves half a file and no other
/// user of the machine reads it. A file that cannot be read counts as empty.
/// </summary>
internal static class PairingFile
{
    public static List<T> Read<T>(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<List<T>>(File.ReadAllText(path)) ?? [] : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
    }

    /// <summary>Writes <paramref name="items"/>; false when the folder or the file cannot be written.</summary>
    public static bool Write<T>(string path, IReadOnlyList<T> items)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temporary = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temporary, options))
            {
                JsonSerializer.Serialize(stream, items, new JsonSerializerOptions { WriteIndented = true });
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
