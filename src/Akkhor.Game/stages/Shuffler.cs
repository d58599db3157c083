using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>The one in-place shuffle of the game: question order, option order, box places.</summary>
public static class Shuffler
{
    private static readonly WorldSlot<Random?> _rng = new();

    /// <summary>Shared by every shuffle of the run; seeded from the clock once. Each world has its own
    /// (a random source is not safe to share between threads); without a world the process's shared one.</summary>
    public static Random rng
    {
        get
        {
            if (World.CurrentOrNull is not { } world) return Random.Shared;
            var r = _rng.Get(world);
            if (r == null) _rng.Set(world, r = new Random(Environment.TickCount));
            return r;
        }
    }

    /// <summary>Starts this world's shuffles from <paramref name="seed"/>: a run that can be played again exactly (tests, demos).</summary>
    public static void UseSeed(World world, int seed) => _rng.Set(world, new Random(seed));

    public static void Shuffle<T>(IList<T> list) => Shuffle(list, rng);

    /// <summary>Fisher–Yates from the end, swap form. Lists of 0 or 1 items draw nothing.</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
