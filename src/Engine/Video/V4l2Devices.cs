namespace FireDrill.Engine.Video;

/// <summary>
/// The machine's V4L2 cameras, as the kernel's video4linux class lists them. A camera often has a
/// second node for metadata; only a device's first node (index 0) captures pictures.
/// </summary>
internal static class V4l2Devices
{
    private const string ClassFolder = "/sys/class/video4linux";

    /// <summary>Name and device path of every capture node, in the order of their numbers.</summary>
    public static IReadOnlyList<(string Name, string DevicePath)> Find(string classFolder = ClassFolder)
    {
        var found = new List<(int Number, string Name, string Path)>();
        try
        {
            if (!Directory.Exists(classFolder))
            {
                return [];
            }
            foreach (var node in Directory.EnumerateDirectories(classFolder, "video*"))
            {
                var id = Path.GetFileName(node);
                if (!int.TryParse(id.AsSpan("video".Length), out var number))
                {
                    continue;
                }
                var index = ReadLine(Path.Combine(node, "index"));
                if (index is not null && index != "0")
                {
                    continue;
                }
                var name = ReadLine(Path.Combine(node, "name")) is { Length: > 0 } n ? n : id;
                found.Add((number, name, "/dev/" + id));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return [.. found.OrderBy(f => f.Number).Select(f => (f.Name, f.Path))];
    }

    private static string? ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
