using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace DravikCity.CoreSdk.Network;

/// <summary>
/// The JSON settings of every request and answer of the publisher's servers: member names as the records declare
/// them, absent values written as null, and the members of a base record before those of the records that extend
/// it (the reader of the body expects the device base members first).
/// </summary>
public static class NetworkJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The record as compact JSON, by its runtime type so that the members of derived records are written.</summary>
    public static string Serialize(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary>A writer kept by its owner, made on first use and pointed at <paramref name="buffer"/> each time after.</summary>
    internal static Utf8JsonWriter Reuse(ref Utf8JsonWriter? writer, System.Buffers.IBufferWriter<byte> buffer)
    {
        if (writer is null)
        {
            writer = new Utf8JsonWriter(buffer);
        }
        else
        {
            writer.Reset(buffer);
        }

        return writer;
    }

    /// <summary>Reads a JSON text; an empty or blank text is no value rather than an error.</summary>
    public static T? Deserialize<T>(string? text) =>
        string.IsNullOrWhiteSpace(text) ? default : JsonSerializer.Deserialize<T>(text, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { BaseMembersFirst } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void BaseMembersFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
        {
            return;
        }

        // The serializer lists a derived type's own members before its base's; order by depth of the declaring type.
        for (var i = 0; i < info.Properties.Count; i++)
        {
            var property = info.Properties[i];
            var declaring = (property.AttributeProvider as MemberInfo)?.DeclaringType;
            property.Order = (Depth(declaring) * 10_000) + property.Order;
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null && t != typeof(object); t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
