namespace FireDrill.Observer.Recording;

/// <summary>
/// Reads and mends the head of a Matroska file in place: the video track's default duration, the
/// one frame length a player takes as the stream's frame rate. ffmpeg writes the input's nominal rate
/// there (25 a second for motion JPEG, whatever the stream's), which a variable-rate recording never
/// had; the recorder writes the frames' true mean length instead, in the bytes ffmpeg set aside.
/// </summary>
public static class MatroskaHeader
{
    private const uint Segment = 0x18538067;
    private const uint Tracks = 0x1654AE6B;
    private const uint TrackEntry = 0xAE;
    private const uint TrackType = 0x83;
    private const uint DefaultDuration = 0x23E383;
    private const uint Cluster = 0x1F43B675;
    private const int VideoTrack = 1;

    /// <summary>The video track's default duration in nanoseconds, or null when the file has none.</summary>
    public static long? VideoDefaultDuration(string path)
    {
        using var file = File.OpenRead(path);
        return FindVideoDefaultDuration(file) is { } at ? ReadUnsigned(file, at.Offset, at.Length) : null;
    }

    /// <summary>
    /// Sets the video track's default duration to <paramref name="nanoseconds"/>, in the width the file
    /// gives it; false when there is none to set or the value does not fit.
    /// </summary>
    public static bool SetVideoDefaultDuration(string path, long nanoseconds)
    {
        using var file = File.Open(path, FileMode.Open, FileAccess.ReadWrite);
        if (FindVideoDefaultDuration(file) is not { } at || nanoseconds <= 0 || (at.Length < 8 && nanoseconds >> (8 * at.Length) != 0))
        {
            return false;
        }
        var bytes = new byte[at.Length];
        for (var i = at.Length - 1; i >= 0; i--)
        {
            bytes[i] = (byte)nanoseconds;
            nanoseconds >>= 8;
        }
        file.Position = at.Offset;
        file.Write(bytes);
        return true;
    }

    /// <summary>Where the video track's default duration value lies (offset and width), walking only the head up to the first cluster.</summary>
    private static (long Offset, int Length)? FindVideoDefaultDuration(Stream file)
    {
        // The EBML header, then the segment, whose children are read one level down.
        if (ReadElement(file) is not { } header)
        {
            return null;
        }
        file.Position = header.DataStart + header.Size;
        if (ReadElement(file) is not { Id: Segment } segment)
        {
            return null;
        }
        var end = segment.Size < 0 ? file.Length : Math.Min(file.Length, segment.DataStart + segment.Size);
        while (file.Position < end && ReadElement(file) is { } child)
        {
            if (child.Id == Cluster || child.Size < 0)
            {
                return null;
            }
            if (child.Id == Tracks && FindInTracks(file, child.DataStart + child.Size) is { } found)
            {
                return found;
            }
            file.Position = child.DataStart + child.Size;
        }
        return null;
    }

    private static (long Offset, int Length)? FindInTracks(Stream file, long end)
    {
        while (file.Position < end && ReadElement(file) is { Size: >= 0 } entry)
        {
            var entryEnd = entry.DataStart + entry.Size;
            if (entry.Id == TrackEntry)
            {
                long? type = null;
                (long, int)? duration = null;
                while (file.Position < entryEnd && ReadElement(file) is { Size: >= 0 } field)
                {
                    if (field.Id == TrackType)
                    {
                        type = ReadUnsigned(file, field.DataStart, (int)field.Size);
                    }
                    else if (field.Id == DefaultDuration && field.Size is > 0 and <= 8)
                    {
                        duration = (field.DataStart, (int)field.Size);
                    }
                    file.Position = field.DataStart + field.Size;
                }
                if (type == VideoTrack && duration is { } at)
                {
                    return at;
                }
            }
            file.Position = entryEnd;
        }
        return null;
    }

    /// <summary>An element's id (its length marker kept, as the specification writes ids), its data's start and size (−1: unknown).</summary>
    private static (uint Id, long DataStart, long Size)? ReadElement(Stream file)
    {
        var first = file.ReadByte();
        if (first <= 0)
        {
            return null;
        }
        var idLength = LengthOf(first);
        if (idLength > 4)
        {
            return null;
        }
        uint id = (uint)first;
        for (var i = 1; i < idLength; i++)
        {
            var next = file.ReadByte();
            if (next < 0)
            {
                return null;
            }
            id = (id << 8) | (uint)next;
        }
        var sizeFirst = file.ReadByte();
        if (sizeFirst <= 0)
        {
            return null;
        }
        var sizeLength = LengthOf(sizeFirst);
        long size = sizeFirst & (0xFF >> sizeLength);
        var allOnes = size == (0xFF >> sizeLength);
        for (var i = 1; i < sizeLength; i++)
        {
            var next = file.ReadByte();
            if (next < 0)
            {
                return null;
            }
            size = (size << 8) | (uint)next;
            allOnes &= next == 0xFF;
        }
        return (id, file.Position, allOnes ? -1 : size);
    }

    /// <summary>The length of a variable-size integer from its first byte: the place of its first set bit.</summary>
    private static int LengthOf(int first)
    {
        var length = 1;
        for (var mask = 0x80; mask > 0 && (first & mask) == 0; mask >>= 1)
        {
            length++;
        }
        return length;
    }

    private static long ReadUnsigned(Stream file, long offset, int length)
    {
        var keep = file.Position;
        file.Position = offset;
        long value = 0;
        for (var i = 0; i < length; i++)
        {
            value = (value << 8) | (uint)file.ReadByte();
        }
        file.Position = keep;
        return value;
    }
}
