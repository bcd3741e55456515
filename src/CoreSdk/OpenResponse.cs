using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace DravikCity.CoreSdk;

/// <summary>The answer of the open request, as far as this game reads it; unknown members are kept.</summary>
public sealed class OpenResponse
{
    /// <summary>The configuration a fresh install holds until an answer or the cached copy replaces it.</summary>
    public const string DefaultRemoteConfigJson = "{\"tag\":\"NO_TAG\",\"data\":{\"keys\":[],\"values\":[]}}";

    [JsonPropertyName("user_id")]
    public string? user_id { get; set; }

    [JsonPropertyName("remote_config_json")]
    public string? remote_config_json { get; set; } = DefaultRemoteConfigJson;

    [JsonPropertyName("hash")]
    public string? hash { get; set; }

    [JsonPropertyName("ad_config")]
    public AdConfig? ad_config { get; set; } = new();

    [JsonPropertyName("internal_config")]
    public InternalConfig? internal_config { get; set; } = new();

    [JsonPropertyName("segment_config")]
    public JsonNode? segment_config { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? extra { get; set; }
}

/// <summary>The ad layer's part of the open answer.</summary>
public sealed class AdConfig
{
    [JsonPropertyName("ad_callback_logs")]
    public bool ad_callback_logs { get; set; }

    [JsonPropertyName("parameters")]
    public List<KeyValueEntry>? parameters { get; set; } = new();

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? extra { get; set; }

    /// <summary>
    /// The parameter named <paramref name="key"/> split on ","; an empty value gives one empty text. The default when
    /// there is no such parameter or no parameter list.
    /// </summary>
    public List<string>? GetList(string key, List<string>? def)
    {
        if (parameters is null)
        {
            return def;
        }

        foreach (var entry in parameters)
        {
            if (entry is not null && string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                return new List<string>((entry.value ?? string.Empty).Split(','));
            }
        }

        return def;
    }
}

/// <summary>Switches of the core's own behaviour from the open answer.</summary>
public sealed class InternalConfig
{
    [JsonPropertyName("request_logic_enabled")]
    public bool request_logic_enabled { get; set; } = true;

    [JsonPropertyName("reachability_check_enabled")]
    public bool reachability_check_enabled { get; set; }

    [JsonPropertyName("dynamic_events_enabled")]
    public bool dynamic_events_enabled { get; set; } = true;

    [JsonPropertyName("focus_interval")]
    public float focus_interval { get; set; } = 300f;

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? extra { get; set; }
}

/// <summary>A {"key", "value"} pair of the publisher's records.</summary>
public sealed class KeyValueEntry
{
    [JsonPropertyName("key")]
    public string? key { get; set; }

    [JsonPropertyName("value")]
    public string? value { get; set; }
}

/// <summary>The running session; its start time is the session id of every record.</summary>
public sealed class QuorvaneSession
{
    [JsonPropertyName("start_time")]
    public long start_time { get; set; }

    [JsonPropertyName("end_time")]
    public long end_time { get; set; }
}
