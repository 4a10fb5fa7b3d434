namespace FireDrill.Fuzz;

/// <summary>
/// Several datagrams in one fuzz input: each is a little-endian 16-bit length and that many bytes; a
/// length that runs past the end takes what is left, so every input means something.
/// </summary>
public static class Framing
{
    public static List<byte[]> Split(ReadOnlySpan<byte> input)
    {
        var parts = new List<byte[]>();
        while (input.Length >= 2)
        {
            var length = Math.Min(input[0] | (input[1] << 8), input.Length - 2);
            parts.Add(input.Slice(2, length).ToArray());
            input = input[(2 + length)..];
        }
        return parts;
    }

    public static byte[] Join(IEnumerable<byte[]> parts)
    {
        using var output = new MemoryStream();
        foreach (var part in parts)
        {
            output.WriteByte((byte)part.Length);
            output.WriteByte((byte)(part.Length >> 8));
            output.Write(part);
        }
        return output.ToArray();
    }
}
