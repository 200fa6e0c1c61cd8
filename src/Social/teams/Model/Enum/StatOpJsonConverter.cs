using Newtonsoft.Json;

namespace ObrixSocial.Team.Model.Enum;

/// <summary>Writes a stat operation as "incr" or "set"; reads "set" as Set and anything else as Incr.</summary>
public sealed class StatOpJsonConverter : JsonConverter<StatOp>
{
    public override void WriteJson(JsonWriter writer, StatOp value, JsonSerializer serializer) =>
        writer.WriteValue(value switch
        {
            StatOp.Incr => "incr",
            StatOp.Set => "set",
            _ => throw new ArgumentOutOfRangeException(nameof(value), value, null),
        });

    public override StatOp ReadJson(JsonReader reader, Type objectType, StatOp existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        // Consume the whole token, an object or array included, so the reader stays in step.
        var token = Newtonsoft.Json.Linq.JToken.Load(reader);
        return token.Type == Newtonsoft.Json.Linq.JTokenType.String && (string?)token == "set" ? StatOp.Set : StatOp.Incr;
    }
}
