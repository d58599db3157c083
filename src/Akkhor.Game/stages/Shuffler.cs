namespace Akkhor.Game.Stages;

/// <summary>The one in-place shuffle of the game: question order, option order, box places.</summary>
public static class Shuffler
{
    /// <summary>Shared by every shuffle of the run; seeded from the clock once.</summary>
    public static readonly Random rng = new(Environment.TickCount);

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
