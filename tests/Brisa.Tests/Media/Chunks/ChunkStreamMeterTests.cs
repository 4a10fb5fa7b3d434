using Brisa.Media.Chunks;
using FireDrill.Engine.Events;

namespace Brisa.Tests.Media.Chunks;

public sealed class ChunkStreamMeterTests
{
    /// <summary>Frames of three chunks each; the ones listed lose their middle chunk, the duplicated ones get every chunk twice.</summary>
    [Theory]
    [InlineData(new int[0], new int[0], 0.0)]
    [InlineData(new[] { 2 }, new int[0], 3.0 / 39)]
    [InlineData(new[] { 2, 5 }, new[] { 1, 3 }, 6.0 / 39)]
    [InlineData(new int[0], new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 0.0)]
    public void Loss_is_the_share_of_chunks_of_frames_that_never_completed(int[] lossy, int[] duplicated, double loss)
    {
        var meter = new ChunkStreamMeter(ChunkLayout.Media, 1001);
        // 13 frames of 3 chunks; the last three, all whole, settle the ones before (three newer dataIDs give a frame up).
        for (var id = 0; id < 13; id++)
        {
            var frame = Frame(id);
            for (var index = 0; index < frame.Length; index++)
            {
                var chunk = frame[index];
                if (lossy.Contains(id) && index == 1)
                {
                    continue;
                }
                meter.Take(chunk, id * 0.033);
                if (duplicated.Contains(id))
                {
                    meter.Take(chunk, id * 0.033);
                }
            }
        }
        Assert.Equal(loss, meter.Loss, 6);
    }

    [Fact]
    public void The_rate_counts_the_last_second_and_other_labels_count_nothing()
    {
        var meter = new ChunkStreamMeter(ChunkLayout.Media, 1001);
        var chunk = Frame(0)[0];
        meter.Take(chunk, 0.0);
        meter.Take(chunk, 0.5);
        var other = (byte[])chunk.Clone();
        other[0] = 0xd1;
        meter.Take(other, 0.6);

        Assert.Equal(2 * chunk.Length * 8 / 1000.0, meter.KilobitsPerSecond(0.9), 6);
        Assert.Equal(chunk.Length * 8 / 1000.0, meter.KilobitsPerSecond(1.2), 6);
        Assert.Equal(0, meter.KilobitsPerSecond(2.0));
        Assert.Equal((2, 0.5), (meter.Chunks, meter.LastChunkAt));
    }

    private static byte[][] Frame(int id)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        var dataId = id;
        StreamChunks.Cut(ChunkLayout.Media, 1001, ref dataId, 1024, 100, new byte[250], compressed: false, colorReductionLevel: 0, raise);
        return [.. chunks];
    }
}
