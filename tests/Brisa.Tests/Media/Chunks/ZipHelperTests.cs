using System.Buffers.Binary;
using Brisa.Media.Chunks;

namespace Brisa.Tests.Media.Chunks;

public sealed class ZipHelperTests
{
    [Fact]
    public void Bytes_round_trip_through_one_gzip_member()
    {
        var data = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 13)).ToArray();
        var zipped = DravZipHelper.DravZipBytes(data);
        Assert.Equal((0x1F, 0x8B), (zipped[0], zipped[1]));
        Assert.True(zipped.Length < data.Length / 10);
        Assert.Equal(data, DravZipHelper.DravUnzipBytes(zipped));
        Assert.Equal([], DravZipHelper.DravUnzipBytes(DravZipHelper.DravZipBytes([])));
    }

    [Fact]
    public void Damaged_input_fails()
    {
        var zipped = DravZipHelper.DravZipBytes(Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        var flipped = (byte[])zipped.Clone();
        flipped[zipped.Length / 2] ^= 0x55;
        Assert.ThrowsAny<InvalidDataException>(() => DravZipHelper.DravUnzipBytes(flipped));
        Assert.ThrowsAny<InvalidDataException>(() => DravZipHelper.DravUnzipBytes([1, 2, 3, 4]));
        Assert.ThrowsAny<InvalidDataException>(() => DravZipHelper.DravUnzipBytes(zipped[..^4]));
    }

    [Fact]
    public void A_small_bomb_stops_at_the_size_limit()
    {
        var bomb = DravZipHelper.DravZipBytes(new byte[DravZipHelper.DefaultMaxUnzippedBytes + 1]);
        Assert.True(bomb.Length < 200_000);
        var ex = Assert.Throws<InvalidDataException>(() => DravZipHelper.DravUnzipBytes(bomb));
        Assert.Contains("more than", ex.Message);
    }

    [Fact]
    public void Inflation_stops_at_the_callers_limit_and_a_forged_size_record_stops_it_too()
    {
        var bomb = DravZipHelper.DravZipBytes(new byte[16 << 20]);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => DravZipHelper.DravUnzipBytes(bomb, 1 << 20));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 << 10);

        // The record says 1000 bytes: inflation ends after 1001, whatever the stream holds.
        var lying = (byte[])bomb.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(lying.AsSpan(lying.Length - 4), 1000);
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => DravZipHelper.DravUnzipBytes(lying, 1 << 20));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 << 10);
    }
}
