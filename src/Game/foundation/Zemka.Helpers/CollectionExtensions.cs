using Knockforge.Engine;

namespace Zemka.Helpers;

public static class ArrayExtensions
{
    static readonly Logger log = Log.For("ArrayExtensions");

    /// <summary>
    /// A random element with index from ≤ i &lt; to, where to = -1 stands for the length (so the
    /// defaults can pick any element). The default value for a null or empty array.
    /// </summary>
    public static T? GetRandomElement<T>(this T[]? array, int from = 0, int to = -1)
    {
        if (array == null || array.Length == 0) return default;
        return Pick(array, array.Length, from, to);
    }

    public static bool IsNullOrEmpty<T>(this T[]? array) => array == null || array.Length == 0;

    /// <summary>
    /// Grows the array by one: index -1 puts value last, 0 .. old length inserts it there and moves
    /// the later elements up. Nothing for a null array or an index outside -1 .. length.
    /// </summary>
    public static void Add<T>(ref T[] array, T value, int index = -1)
    {
        if (array is null) return;
        int n = array.Length;
        if (index == -1) index = n;
        if (index < 0 || index > n)
        {
            log.Warning($"Add at {index} outside 0..{n}; array unchanged");
            return;
        }
        var grown = new T[n + 1];
        Array.Copy(array, 0, grown, 0, index);
        grown[index] = value;
        Array.Copy(array, index, grown, index + 1, n - index);
        array = grown;
    }

    /// <summary>Removes the element at index, moving the later ones down; nothing for a null or empty array or an index outside it.</summary>
    public static void Remove<T>(ref T[] array, int index)
    {
        if (array is null || array.Length == 0 || index < 0 || index >= array.Length) return;
        int n = array.Length;
        var shrunk = new T[n - 1];
        Array.Copy(array, 0, shrunk, 0, index);
        Array.Copy(array, index + 1, shrunk, index, n - index - 1);
        array = shrunk;
    }

    /// <summary>Exchanges two elements; nothing when either index is outside the array.</summary>
    public static void Swap<T>(this T[]? array, int from, int to)
    {
        if (array == null || (uint)from >= (uint)array.Length || (uint)to >= (uint)array.Length) return;
        (array[from], array[to]) = (array[to], array[from]);
    }

    internal static T? Pick<T>(IList<T> items, int count, int from, int to)
    {
        if (to == -1) to = count;
        // The platform's integer range: from when the range is empty.
        int i = Rand.Range(from, to);
        if ((uint)i >= (uint)count)
        {
            log.Warning($"GetRandomElement range {from}..{to} lies outside 0..{count}; nothing picked");
            return default;
        }
        return items[i];
    }
}

public static class ListExtensions
{
    /// <summary>As the array form: index from ≤ i &lt; to, to = -1 standing for the count.</summary>
    public static T? GetRandomElement<T>(this IList<T>? list, int from = 0, int to = -1)
    {
        if (list == null || list.Count == 0) return default;
        return ArrayExtensions.Pick(list, list.Count, from, to);
    }
}

public static class IEnumerableExtensions
{
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence)
    {
        if (sequence == null) return true;
        if (sequence is ICollection<T> c) return c.Count == 0;
        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }
}
