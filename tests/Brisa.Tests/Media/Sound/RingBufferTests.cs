using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

public sealed class RingBufferTests
{
    /// <summary>Seeded runs of appends, overwriting appends, strided appends, takes and discards against a plain list.</summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 64)]
    [InlineData(3, 5120)]
    public void The_ring_keeps_the_same_values_in_the_same_order_as_a_list(int seed, int capacity)
    {
        var random = new Random(seed);
        var ring = new RingBuffer<int>(capacity);
        var model = new List<int>();
        var next = 0;
        for (var step = 0; step < 500; step++)
        {
            var n = random.Next(0, capacity * 2);
            var values = Enumerable.Range(next, n).ToArray();
            next += n;
            switch (random.Next(5))
            {
                case 0:
                    // Growing: at most to a few times the first capacity.
                    if (ring.Count + n <= 4 * capacity)
                    {
                        ring.Append(values);
                        model.AddRange(values);
                    }
                    break;
                case 1:
                    var lost = ring.AppendOverwriting(values);
                    model.AddRange(values);
                    var over = Math.Max(0, model.Count - ring.Capacity);
                    Assert.Equal(over, lost);
                    model.RemoveRange(0, over);
                    break;
                case 2:
                    var stride = random.Next(1, 4);
                    var every = values.Where((_, i) => i % stride == 0).ToArray();
                    ring.AppendEveryOverwriting(values, stride);
                    model.AddRange(every);
                    model.RemoveRange(0, Math.Max(0, model.Count - ring.Capacity));
                    break;
                case 3:
                    var taken = new int[random.Next(0, capacity + 3)];
                    var count = ring.Take(taken);
                    Assert.Equal(model.Take(taken.Length), taken[..count]);
                    model.RemoveRange(0, count);
                    break;
                default:
                    var drop = random.Next(0, capacity);
                    ring.Discard(drop);
                    model.RemoveRange(0, Math.Min(drop, model.Count));
                    break;
            }
            Assert.Equal(model.Count, ring.Count);
        }
        var rest = new int[ring.Count];
        ring.Take(rest);
        Assert.Equal(model, rest);
    }
}
