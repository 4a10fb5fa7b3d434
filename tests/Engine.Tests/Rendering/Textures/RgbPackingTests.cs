using FireDrill.Engine.Rendering;

namespace FireDrill.Engine.Tests.Rendering.Textures;

public sealed class RgbPackingTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(17, true)]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void Every_pixel_keeps_its_red_green_and_blue_and_nothing_beyond_the_pixels_is_written(int pixels, bool bgra)
    {
        var four = new byte[pixels * 4];
        new Random(pixels).NextBytes(four);
        var rgb = new byte[(pixels * 3) + 5];
        Array.Fill(rgb, (byte)0xEE);

        RgbPacking.ToRgb(four, bgra, rgb.AsSpan(0, pixels * 3));

        for (var i = 0; i < pixels; i++)
        {
            var (r, g, b) = bgra ? (four[(i * 4) + 2], four[(i * 4) + 1], four[i * 4]) : (four[i * 4], four[(i * 4) + 1], four[(i * 4) + 2]);
            Assert.Equal((i, r, g, b), (i, rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2]));
        }
        Assert.All(rgb[(pixels * 3)..], b => Assert.Equal(0xEE, b));
    }
}
