using Velmora.Platform;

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
        // The slot colours are six: their keys fit on the stack, so a shuffle allocates nothing.
        const int KeysOnStack = 16;
        var keys = list.Count <= KeysOnStack ? stackalloc float[list.Count] : new float[list.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = random.Value();
        }

        SortByKeys(list, keys);
    }

    /// <summary>
    /// Sorts <paramref name="list"/> by ascending <paramref name="keys"/> (one per element, moved
    /// along with it); equal keys keep their order.
    /// </summary>
    internal static void SortByKeys<T>(List<T> list, Span<float> keys)
    {
        // A stable insertion sort: List.Sort is not stable, and the lists are a handful long.
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                list[j + 1] = list[j];
                j--;
            }

            keys[j + 1] = key;
            list[j + 1] = item;
        }
    }
}
