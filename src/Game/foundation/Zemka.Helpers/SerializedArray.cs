using System.Collections;
using Knockforge.Engine;
using Newtonsoft.Json;

namespace Zemka.Helpers;

/// <summary>
/// A fixed-length array in a wrapper, so arrays of arrays can be held as data (the needed card
/// counts per rarity). Reads and writes outside the array are logged and ignored.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SerializedArray<T> : IEnumerable<T>
{
    static readonly Logger log = Log.For("SerializedArray");

    [JsonProperty("array")]
    public T[] array;

    public SerializedArray() => array = [];

    public SerializedArray(int length)
    {
        if (length < 0)
        {
            log.Warning($"Length {length} refused; an empty array is used");
            length = 0;
        }
        array = new T[length];
    }

    public SerializedArray(T[]? items) => array = items ?? [];

    public int Length => array.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index < (uint)array.Length) return array[index];
            log.Warning($"Index {index} outside 0..{array.Length - 1}; default value read");
            return default!;
        }
        set
        {
            if ((uint)index < (uint)array.Length) { array[index] = value; return; }
            log.Warning($"Index {index} outside 0..{array.Length - 1}; write ignored");
        }
    }

    public static implicit operator T[](SerializedArray<T> wrapper) => wrapper.array;

    /// <summary>The wrapped array object's own text.</summary>
    public override string ToString() => array.ToString() ?? "";

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)array).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => array.GetEnumerator();
}
