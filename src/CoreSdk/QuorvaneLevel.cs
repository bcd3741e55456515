using System.Text.Json.Serialization;

namespace DravikCity.CoreSdk;

/// <summary>The level being played: its number, the caller's level id and when it started (ms since 1970 UTC).</summary>
public sealed class QuorvaneLevel
{
    [JsonPropertyName("level")]
    public int level { get; set; }

    [JsonPropertyName("original_level")]
    public string? original_level { get; set; }

    [JsonPropertyName("level_time")]
    public long level_time { get; set; }
}
