using System.Globalization;
using System.Numerics;
using System.Text;
using Knockforge.Engine;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// What every kind's serializer shares: the record bases and the texts of the object-entry format.
/// A standard entry is, with LF a line feed and SP a space:
/// <c>"Key":</c> LF <c>{</c> (only with a name), then <c>"prefabIndex":N,</c> LF, then
/// <c>"data":</c> SP LF SP and the record as compact JSON, LF, then the closing brace.
/// </summary>
public abstract class SerializerBase
{
    /// <summary>The empty base of every kind's record.</summary>
    public abstract class SerializerHelper
    {
    }

    /// <summary>
    /// The three members every record begins with: world position, world rotation, local scale.
    /// A record read with every member zero, false or empty applies all of them, so a missing
    /// member lands on the object as zero.
    /// </summary>
    public abstract class PlacementHelper : SerializerHelper
    {
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;

        protected PlacementHelper()
        {
        }

        protected PlacementHelper(Transform transform)
        {
            position = transform.Position;
            rotation = transform.Rotation;
            scale = transform.LocalScale;
        }

        protected void Place(Transform transform)
        {
            transform.Position = position;
            transform.Rotation = SafeRotation(rotation);
            transform.LocalScale = scale;
        }
    }

    internal static readonly Logger log = Log.For("LevelDB");

    /// <summary>Most parts (slots, spawners, gates) one entry may ask for; more come only from damaged data.</summary>
    public const int MaxParts = 256;

    /// <summary>A count of parts read from an entry; a negative or huge one makes the entry unreadable.</summary>
    public static int CheckCount(int count, string what) =>
        count is >= 0 and <= MaxParts
            ? count
            : throw new FormatException(what + " " + count.ToString(CultureInfo.InvariantCulture) + " is outside 0.." + MaxParts.ToString(CultureInfo.InvariantCulture));

    /// <summary>A copy of the template at that index of the database in use, under the parent; an index outside the list is logged and places nothing.</summary>
    public static SceneObject? PlaceTemplate(int index, Transform? parent, string what)
    {
        var template = LevelDB.InUse?.GetTemplate(index);
        if (template != null) return LevelDB.Place(template, parent);
        log.Error(what + ": template " + index.ToString(CultureInfo.InvariantCulture) + " is not in the level database's template list; nothing was placed");
        return null;
    }

    /// <summary>
    /// A record without "rotation" reads as the zero quaternion, which would turn the object's
    /// matrices into NaN; it is placed unrotated instead.
    /// </summary>
    public static Quaternion SafeRotation(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? q : Quaternion.Identity;
    }

    /// <summary>Pieces 1 to 4 of the standard entry; <paramref name="extraMembers"/> (starting with a comma) go before the closing brace.</summary>
    public static string Entry(string? key, int templateIndex, SerializerHelper record, string extraMembers = "") =>
        (key == null ? "" : "\"" + key + "\":\n{")
        + "\"prefabIndex\":" + templateIndex.ToString(CultureInfo.InvariantCulture) + ",\n"
        + "\"data\": \n " + LevelJson.Compact(record) + "\n"
        + extraMembers + "}";

    /// <summary>
    /// The compact form the ring-item spawner writes at run time: the key without quotes, a colon,
    /// then {"prefabIndex":N,"data":{...}} with no spaces or line breaks.
    /// </summary>
    public static string Compact(string key, int templateIndex, SerializerHelper record) =>
        key + ":{\"prefabIndex\":" + templateIndex.ToString(CultureInfo.InvariantCulture)
        + ",\"data\":" + LevelJson.Compact(record) + "}";

    /// <summary>"Can't deserialize " + text + " because it doesn't contain " + what + "."</summary>
    public static string Missing(string text, string what) =>
        "Can't deserialize " + text + " because it doesn't contain " + what + ".";
}

/// <summary>
/// The generic writer and reader of one object entry. A serializer is made for one call and
/// thrown away; each kind's subclass builds <see cref="helper"/> from the object before it writes,
/// and converts <see cref="token"/> into its record after the base has read.
/// </summary>
public abstract class SerializerBase<T> : SerializerBase, ISerializer<T> where T : class, ISerializable
{
    /// <summary>The token last looked up; after <see cref="Deserialize"/> the "data" object.</summary>
    public JToken? token;

    /// <summary>The kind's record, built from the object before the base writes it.</summary>
    public SerializerHelper? helper;

    /// <summary>Allow template index -1 when writing (nested parts).</summary>
    public bool ignoreTemplateIndex;

    /// <summary>The template index last written or read.</summary>
    public int templateIndex;

    /// <summary>Write the entry key (piece 1).</summary>
    public bool addName = true;

    /// <summary>A record of this kind: built from the object when writing, applied onto it when reading.</summary>
    public abstract class KindHelper : PlacementHelper
    {
        protected KindHelper()
        {
        }

        protected KindHelper(Transform transform) : base(transform)
        {
        }

        /// <summary>Copies every member onto the object.</summary>
        public abstract void SetValues(T obj);
    }

    public virtual SerilizeVersion version => SerilizeVersion.V1;

    /// <summary>The standard entry of the object, the record being <see cref="helper"/>.</summary>
    public virtual string Serialize(T obj, int templateIndex)
    {
        Accept(obj, templateIndex);
        return Entry(addName ? obj.Name : null, templateIndex, helper ?? throw new InvalidOperationException("no record to write for " + obj.Name));
    }

    /// <summary>Parses the entry value, keeps its template index and its "data" object in <see cref="token"/>.</summary>
    public virtual void Deserialize(string serialized, T reference) => ReadValue(LevelJson.ParseObject(serialized), serialized, reference);

    /// <summary>The part member's own rendering is read by the part's face; a missing member, or a member with no part to take it, is logged.</summary>
    protected static void ReadPart(JObject value, string member, string text, ISerializable? part)
    {
        var found = value[member];
        if (part == null)
        {
            if (found != null) log.Error("The member " + member + " of " + text + " has no part to read it");
            return;
        }
        if (found == null)
        {
            log.Error(Missing(text, member));
            return;
        }
        part.Deserialize(LevelJson.Render(found));
    }

    /// <summary>Refuses -1 unless <see cref="ignoreTemplateIndex"/>: the object's template is not in the level database.</summary>
    protected void Accept(T obj, int index, bool refuseMissingTemplate = false)
    {
        if (index == -1 && (refuseMissingTemplate || !ignoreTemplateIndex))
            throw new ArgumentException("Prefab of " + obj.Name + " cannot be found.");
        templateIndex = index;
    }

    /// <summary>
    /// The base read of a standard value: its "prefabIndex" when present, then its "data" into
    /// <see cref="token"/>; without "data" the error is logged (with <paramref name="text"/>, or
    /// the value's own rendering) and false returned.
    /// </summary>
    protected bool ReadValue(JToken? value, string? text, T reference)
    {
        var obj = value as JObject;
        if (obj?["prefabIndex"] is { } index) templateIndex = (int)index;
        token = obj?["data"];
        if (token != null) return true;
        log.Error(Missing(text ?? (value == null ? "" : LevelJson.Render(value)), reference.Name));
        return false;
    }

    /// <summary>A member a kind needs; a missing one is logged with the member's name.</summary>
    protected static JToken? Required(JObject value, string member, string text)
    {
        var found = value[member];
        if (found == null) log.Error(Missing(text, member));
        return found;
    }

    /// <summary>The standard value of a part: no key, template index -1 (the part is a copy of something inside the owner's template).</summary>
    protected static string Part<TSerializer, TPart>(TPart part)
        where TSerializer : SerializerBase<TPart>, new()
        where TPart : class, ISerializable =>
        new TSerializer { addName = false, ignoreTemplateIndex = true }.Serialize(part, -1);

    /// <summary>The first item spawner on the object or its children; one is added to the object when there is none.</summary>
    protected static ItemSpawner SpawnerOf(SceneObject obj) =>
        obj.GetComponentInChildren<ItemSpawner>(includeInactive: true) ?? obj.AddComponent<ItemSpawner>();

    /// <summary>A member holding a part: "name":{ + the part's standard value.</summary>
    protected static string PartMember(string name, string partValue) => "\"" + name + "\":{" + partValue;
}

/// <summary>A kind whose record maps onto the object: writes it as the standard entry and applies it when read.</summary>
public abstract class PlainSerializer<T, TRecord> : SerializerBase<T>
    where T : class, ISerializable
    where TRecord : SerializerBase<T>.KindHelper
{
    /// <summary>The record built from the object (the writer side).</summary>
    protected abstract TRecord Capture(T obj);

    public override string Serialize(T obj, int templateIndex)
    {
        helper = Capture(obj);
        return base.Serialize(obj, templateIndex);
    }

    public override void Deserialize(string serialized, T reference)
    {
        base.Deserialize(serialized, reference);
        Apply(reference);
    }

    /// <summary>Converts <see cref="SerializerBase{T}.token"/> into the record and applies it; nothing when the read found no "data".</summary>
    protected void Apply(T reference)
    {
        if (token != null) LevelJson.ToRecord<TRecord>(token).SetValues(reference);
    }

    /// <summary>
    /// A kind with parts in fixed members: the key (when <see cref="SerializerBase{T}.addName"/>),
    /// a colon, then an object whose "data" holds the object's standard value, then the members.
    /// </summary>
    protected string WriteWithParts(T obj, int templateIndex, string key, IEnumerable<string> members, string afterBrace = "")
    {
        helper = Capture(obj);
        Accept(obj, templateIndex);
        var text = new StringBuilder();
        if (addName) text.Append('"').Append(key).Append("\":");
        text.Append('{').Append(afterBrace).Append("\"data\":{").Append(Entry(null, templateIndex, helper));
        foreach (var member in members) text.Append(',').Append(member);
        return text.Append('}').ToString();
    }

    /// <summary>Reads the "data" member of a kind with parts and applies the record; the parsed entry value, or null (logged) without "data".</summary>
    protected JObject? ReadWithParts(string serialized, T reference)
    {
        var value = LevelJson.ParseObject(serialized);
        var data = value["data"];
        if (!ReadValue(data, data == null ? serialized : null, reference)) return null;
        Apply(reference);
        return value;
    }
}
