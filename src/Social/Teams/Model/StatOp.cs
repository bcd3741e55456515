using System.Text.Json;
using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>How a stat update applies its value; "incr" or "set" on the wire.</summary>
[JsonConverter(typeof(StatOpJsonConverter))]
public enum StatOp
{
    Incr = 0,
    Set = 1,
}

/// <summary>Writes <see cref="StatOp"/> as "incr" or "set"; reads "set" (exactly) as Set and anything else as Incr.</summary>
public class StatOpJsonConverter : JsonConverter<StatOp>
{
    public const string IncrText = "incr";
    public const string SetText = "set";

    public override bool HandleNull => true;

    public override StatOp Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var result = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(SetText) ? StatOp.Set : StatOp.Incr;
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            reader.Skip();
        }

        return result;
    }

    public override void Write(Utf8JsonWriter writer, StatOp value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case StatOp.Set:
                writer.WriteStringValue(SetText);
                break;
            case StatOp.Incr:
                writer.WriteStringValue(IncrText);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(value), value, null);
        }
    }
}
