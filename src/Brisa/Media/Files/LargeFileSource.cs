namespace Brisa.Media.Files;

/// <summary>
/// The bytes of one large transfer, read a slice at a time as they are cut and again when a receiver
/// asks for slices it lacks: an array, or anything else that can hand out the slices it holds (a
/// file on disk, so a long session's record never has to be in memory whole). Its bytes must not
/// change while it is being sent or held for resending.
/// </summary>
public abstract class LargeFileSource
{
    public abstract int Length { get; }

    /// <summary>Copies the bytes from <paramref name="offset"/> into <paramref name="into"/>, all of it.</summary>
    public abstract void Read(int offset, Span<byte> into);

    /// <summary>The array itself, not a copy.</summary>
    public static LargeFileSource Of(byte[] bytes) => new ArraySource(bytes);

    private sealed class ArraySource(byte[] bytes) : LargeFileSource
    {
        public override int Length => bytes.Length;

        public override void Read(int offset, Span<byte> into) => bytes.AsSpan(offset, into.Length).CopyTo(into);
    }
}
