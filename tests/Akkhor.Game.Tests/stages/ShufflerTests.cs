/*
 * Checks Shuffler.Shuffle for the number of random draws it makes, for keeping the items, and for
 * giving all orders about equally often; fixed seeds make the runs repeatable.
 */
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public class ShufflerTests
{
    private sealed class CountingRandom : Random
    {
        public int Draws;
        private readonly Random _inner = new(7);
        /// <summary>
        /// Counts this overload alone; draws made through another one would go unseen.
        /// </summary>
        public override int Next(int maxValue) { Draws++; return _inner.Next(maxValue); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShortListsDrawNothing(int count)
    {
        var rng = new CountingRandom();
        var list = Enumerable.Range(0, count).ToList();
        Shuffler.Shuffle(list, rng);
        Assert.Equal(0, rng.Draws);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void DrawsOncePerSwapAndKeepsTheItems()
    {
        var rng = new CountingRandom();
        var list = Enumerable.Range(0, 10).ToList();
        Shuffler.Shuffle(list, rng);
        // Ten items take nine draws, as the last one left has no choice of place.
        Assert.Equal(9, rng.Draws);
        Assert.Equal(Enumerable.Range(0, 10), list.OrderBy(i => i));
    }

    [Fact]
    public void EveryOrderOfThreeComesUpEvenly()
    {
        var counts = new Dictionary<string, int>();
        var rng = new Random(1);
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            Shuffler.Shuffle(list, rng);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three items have 3! = 6 orders, so 6000 runs give about 1000 each; the range below
        // allows 150 either way.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }
}
