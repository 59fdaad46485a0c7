using Velmora.Engine.Platform;

namespace Velmora.Board;

/// <summary>The two shuffles of the game, both drawing from the engine's shared random source.</summary>
public static class ShuffleList
{
    /// <summary>Shuffles <paramref name="list"/> in place; every order is equally likely.</summary>
    public static void Shuffle<T>(IList<T> list, GameRandom random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// Gives every element, in list order, one key drawn from 0 to 1 and sorts the list by
    /// ascending key in place. The colours of the start slots are dealt this way.
    /// </summary>
    public static void ShuffleByKeys<T>(List<T> list, GameRandom random)
    {
        var keys = new float[list.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = random.Value();
        }

        SortByKeys(list, keys);
    }

    /// <summary>Sorts <paramref name="list"/> by ascending <paramref name="keys"/> (one per element); equal keys keep their order.</summary>
    internal static void SortByKeys<T>(List<T> list, float[] keys)
    {
        // List.Sort is not stable; OrderBy is.
        var sorted = Enumerable.Range(0, list.Count).OrderBy(i => keys[i]).Select(i => list[i]).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            list[i] = sorted[i];
        }
    }
}
