using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Newtonsoft.Json;

namespace Zemka.Helpers;

/// <summary>
/// A list that saves itself as one JSON text under a preferences key, in the form
/// {"list":[...]} (compact, record fields as members in declaration order), and loads itself back.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SerializedList<T> : IEnumerable<T>
{
    static readonly Logger log = Log.For("SerializedList");

    static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        // A saved element's lists are the saved ones, not appended to those its constructor made.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    [JsonProperty("list")]
    public List<T> list;

    public SerializedList() => list = new List<T>();

    public SerializedList(List<T>? list) => this.list = list ?? new List<T>();

    public int Count => list.Count;

    public T this[int index]
    {
        get => list[index];
        set => list[index] = value;
    }

    public void Add(T item) => list.Add(item);

    public static implicit operator List<T>(SerializedList<T> wrapper) => wrapper.list;

    /// <summary>The saved form of this list.</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Settings);

    /// <summary>Writes the list as a text value under keyword.</summary>
    public void Save(string keyword)
    {
        var prefs = PrefsFor("Save", keyword);
        prefs?.SetString(keyword, ToJson());
    }

    /// <summary>
    /// Reads the list saved under keyword; an empty list when the key is absent, or (logged) when
    /// the saved text is damaged.
    /// </summary>
    public void Load(string keyword) => list = Read(keyword).list;

    public static void SaveStatic(SerializedList<T> wrapper, string keyword)
    {
        if (wrapper == null)
        {
            log.Warning($"SaveStatic of a missing list under \"{keyword}\"; nothing saved");
            return;
        }
        wrapper.Save(keyword);
    }

    /// <summary>Gives the reference a new wrapper read from keyword (empty when absent or damaged).</summary>
    public static void LoadStatic(ref SerializedList<T> wrapper, string keyword) => wrapper = Read(keyword);

    /// <summary>Reads saved text; null (logged) when it is not a saved list.</summary>
    public static SerializedList<T>? Parse(string? json, string keyword)
    {
        try
        {
            var read = JsonConvert.DeserializeObject<SerializedList<T>>(json ?? "", Settings);
            if (read == null)
            {
                log.Warning($"Saved list \"{keyword}\" is empty text; an empty list is used");
                return null;
            }
            // {"list":null} or a missing member still reads as a list.
            read.list ??= new List<T>();
            return read;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            log.Warning($"Saved list \"{keyword}\" could not be read; an empty list is used", e);
            return null;
        }
    }

    static SerializedList<T> Read(string keyword)
    {
        var prefs = PrefsFor("Load", keyword);
        if (prefs == null || !prefs.HasKey(keyword)) return new SerializedList<T>();
        return Parse(prefs.GetString(keyword, ""), keyword) ?? new SerializedList<T>();
    }

    static Prefs? PrefsFor(string what, string keyword)
    {
        if (string.IsNullOrEmpty(keyword))
        {
            log.Warning($"{what} without a key; nothing done");
            return null;
        }
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            log.Warning($"{what} \"{keyword}\" with no runtime; nothing done");
            return null;
        }
        return runtime.Prefs;
    }

    public IEnumerator<T> GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
