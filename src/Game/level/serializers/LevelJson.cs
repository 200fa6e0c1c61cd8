using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Knockforge.Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The JSON side of the object-entry format: records written compactly with their public fields
/// in declaration order (base class first), vectors, quaternions and colours as objects of their
/// lower-case components, and entry texts read as object trees. Reading is bounded in depth, keeps
/// strings as written (no date guessing) and accepts the lenient forms the reader always has.
/// </summary>
public static class LevelJson
{
    /// <summary>Deepest nesting an entry may have; gate groups nest one level per gate.</summary>
    public const int MaxDepth = 64;

    public static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new DeclarationOrderResolver(),
        Converters = { new ComponentsConverter() },
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MaxDepth = MaxDepth,
        Formatting = Formatting.None,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    // Entries are parsed once per level start; line numbers are never reported.
    static readonly JsonLoadSettings LoadSettings = new() { LineInfoHandling = LineInfoHandling.Ignore };

    /// <summary>The record as compact JSON: no spaces, no line breaks.</summary>
    public static string Compact(object record) => JsonConvert.SerializeObject(record, Settings);

    /// <summary>Parses one JSON object; anything else (or trailing text) is a <see cref="FormatException"/>.</summary>
    public static JObject ParseObject(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = MaxDepth,
        };
        var token = JToken.ReadFrom(reader, LoadSettings);
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) throw new FormatException("text after the end of the entry's JSON object");
        return token as JObject ?? throw new FormatException("an entry value must be a JSON object, not " + token.Type);
    }

    /// <summary>
    /// Maps a "data" object onto a new record by member names: members the record lacks are
    /// ignored, members the text lacks stay zero, false or empty. A value of the wrong type is a
    /// <see cref="FormatException"/> (or the JSON reader's own exception).
    /// </summary>
    public static T ToRecord<T>(JToken token) where T : class => (T)MapObject(token, typeof(T));

    // The public fields of each record type by name; filled once per type, read on every entry.
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> RecordFields = new();

    static object MapObject(JToken token, Type type)
    {
        if (token is not JObject obj) throw new FormatException(type.Name + " must be a JSON object, not " + token.Type);
        var record = Activator.CreateInstance(type) ?? throw new FormatException("no record of " + type.Name);
        var fields = RecordFields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(f => f.Name, StringComparer.OrdinalIgnoreCase));
        foreach (var member in obj.Properties())
            if (fields.TryGetValue(member.Name, out var field)) field.SetValue(record, MapValue(member.Value, field.FieldType));
        return record;
    }

    static object? MapValue(JToken token, Type type)
    {
        if (type == typeof(float)) return (float)token;
        if (type == typeof(int)) return (int)token;
        if (type == typeof(bool)) return (bool)token;
        if (type == typeof(long)) return (long)token;
        if (type == typeof(string)) return (string?)token;
        if (type.IsEnum) return token.Type == JTokenType.String ? Enum.Parse(type, (string)token!) : Enum.ToObject(type, (long)token);
        if (type == typeof(Vector3)) return new Vector3(Component(token, "x"), Component(token, "y"), Component(token, "z"));
        if (type == typeof(Vector2)) return new Vector2(Component(token, "x"), Component(token, "y"));
        if (type == typeof(Quaternion)) return new Quaternion(Component(token, "x"), Component(token, "y"), Component(token, "z"), Component(token, "w"));
        if (type == typeof(Color)) return new Color(Component(token, "r"), Component(token, "g"), Component(token, "b"), Component(token, "a"));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (token.Type == JTokenType.Null) return null;
            if (token is not JArray array) throw new FormatException("a list must be a JSON array, not " + token.Type);
            var item = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var element in array) list.Add(MapValue(element, item));
            return list;
        }
        if (type.IsClass) return token.Type == JTokenType.Null ? null : MapObject(token, type);
        throw new FormatException("records hold no " + type.Name);
    }

    static float Component(JToken token, string name) =>
        token is JObject obj
            ? obj[name] is { } value ? (float)value : 0f
            : throw new FormatException("a vector, quaternion or colour must be a JSON object, not " + token.Type);

    /// <summary>The JSON reader's own rendering of a member (indented, with line breaks): what nested readers get.</summary>
    public static string Render(JToken token) => token.ToString(Formatting.Indented);

    /// <summary>Members in declaration order, base class members before those of derived classes.</summary>
    sealed class DeclarationOrderResolver : DefaultContractResolver
    {
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization) =>
            base.CreateProperties(type, memberSerialization)
                .Where(p => IsField(p))
                .OrderBy(p => Depth(p.DeclaringType))
                .ToList();

        static bool IsField(JsonProperty p) =>
            p.DeclaringType?.GetField(p.UnderlyingName!, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly) != null;

        static int Depth(Type? t)
        {
            int d = 0;
            for (var b = t?.BaseType; b != null; b = b.BaseType) d++;
            return d;
        }
    }

    /// <summary>Vector2, Vector3, Quaternion and Color as {"x":..} / {"r":..} objects; a missing component reads as 0.</summary>
    sealed class ComponentsConverter : JsonConverter
    {
        public override bool CanConvert(Type t) =>
            t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color);

        public override void WriteJson(JsonWriter w, object? value, JsonSerializer s)
        {
            w.WriteStartObject();
            switch (value)
            {
                case Vector2 v: Write(w, "x", v.X); Write(w, "y", v.Y); break;
                case Vector3 v: Write(w, "x", v.X); Write(w, "y", v.Y); Write(w, "z", v.Z); break;
                case Quaternion q: Write(w, "x", q.X); Write(w, "y", q.Y); Write(w, "z", q.Z); Write(w, "w", q.W); break;
                case Color c: Write(w, "r", c.R); Write(w, "g", c.G); Write(w, "b", c.B); Write(w, "a", c.A); break;
            }
            w.WriteEndObject();
        }

        static void Write(JsonWriter w, string name, float v)
        {
            w.WritePropertyName(name);
            w.WriteValue(v);
        }

        public override object ReadJson(JsonReader r, Type t, object? existing, JsonSerializer s)
        {
            var o = JToken.ReadFrom(r) as JObject
                    ?? throw new JsonSerializationException(t.Name + " must be a JSON object at " + r.Path);
            float F(string n) => o[n]?.Value<float>() ?? 0f;
            if (t == typeof(Vector2)) return new Vector2(F("x"), F("y"));
            if (t == typeof(Vector3)) return new Vector3(F("x"), F("y"), F("z"));
            if (t == typeof(Quaternion)) return new Quaternion(F("x"), F("y"), F("z"), F("w"));
            return new Color(F("r"), F("g"), F("b"), F("a"));
        }
    }
}
