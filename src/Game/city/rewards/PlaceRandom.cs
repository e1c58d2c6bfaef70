using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The random stream of the street's and the rooms' scattered extras (diamonds, tags): its own, seeded from the wall
/// clock and the place, so that laying them out leaves the game's shared stream, and all that draws from it, as it was.
/// </summary>
public static class PlaceRandom
{
    public static RandomSource For(string place)
    {
        var seed = unchecked((int)WallClock.UtcNow.Ticks ^ (int)(WallClock.UtcNow.Ticks >> 32));
        foreach (var c in place) seed = unchecked(seed * 31 + c);
        return new RandomSource(seed);
    }

    /// <summary>Shuffles <paramref name="list"/> in place with <paramref name="random"/>.</summary>
    public static void Shuffle<T>(IList<T> list, RandomSource random)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
