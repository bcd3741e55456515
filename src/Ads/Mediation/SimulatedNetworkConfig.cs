using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Mediation;

/// <summary>
/// How the simulated mediation network behaves, from content/ads/network.json: per ad unit the fill rate, the eCPM
/// distribution (log-normal around a median, clamped), the load latency and the display failure rate, plus scripted
/// outcomes per unit that are played before the random source takes over.
/// </summary>
public sealed class SimulatedNetworkConfig
{
    public const string RelativePath = "content/ads/network.json";

    /// <summary>Seed of the random source; 0 picks one per run.</summary>
    [JsonPropertyName("seed")]
    public int Seed { get; set; }

    [JsonPropertyName("sdk_init_latency_ms")]
    public int SdkInitLatencyMs { get; set; } = 400;

    /// <summary>Seconds an interstitial counts down before its close button appears.</summary>
    [JsonPropertyName("interstitial_countdown_seconds")]
    public double InterstitialCountdownSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must play to earn its reward.</summary>
    [JsonPropertyName("rewarded_countdown_seconds")]
    public double RewardedCountdownSeconds { get; set; } = 15;

    /// <summary>Seconds into a rewarded ad after which it can be closed early, forfeiting the reward.</summary>
    [JsonPropertyName("rewarded_skip_after_seconds")]
    public double RewardedSkipAfterSeconds { get; set; } = 5;

    /// <summary>A banner's height in density-independent pixels, and the pixels per one of them.</summary>
    [JsonPropertyName("banner_height_dp")]
    public double BannerHeightDp { get; set; } = 50;

    [JsonPropertyName("screen_density")]
    public double ScreenDensity { get; set; } = 1.5;

    /// <summary>The unit extra parameter under which the network takes a price floor (USD eCPM).</summary>
    [JsonPropertyName("price_floor_key")]
    public string PriceFloorKey { get; set; } = AdsConstants.Remote.PriceFloorKeyDefault;

    /// <summary>A full-screen ad stops game time while it covers the game, as the phone's app pause does.</summary>
    [JsonPropertyName("pause_game_while_showing")]
    public bool PauseGameWhileShowing { get; set; } = true;

    [JsonPropertyName("defaults")]
    public SimulatedUnitSettings Defaults { get; set; } = new();

    [JsonPropertyName("units")]
    public Dictionary<string, SimulatedUnitSettings> Units { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Outcomes played in order per unit before the random source: "no_fill", "timeout", "error:CODE", "fill",
    /// "fill:ECPM", "show_fail" or "show_fail:ECPM" (fills, then fails to display).
    /// </summary>
    [JsonPropertyName("scripts")]
    public Dictionary<string, List<string>> Scripts { get; set; } = new(StringComparer.Ordinal);

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>
    /// Reads a configuration; a missing or broken file gives the built-in behaviour and one log line (for a broken one,
    /// at any log level).
    /// </summary>
    public static SimulatedNetworkConfig Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                QuorvaneLog.Log(AdsConstants.Tags.Network, "No network configuration at " + path + "; using the built-in one");
                return new SimulatedNetworkConfig();
            }

            if (JsonSerializer.Deserialize<SimulatedNetworkConfig>(File.ReadAllText(path)) is { } config)
            {
                return config;
            }

            QuorvaneLog.LogErrorAtAnyLevel(AdsConstants.Tags.Network, "Network configuration at " + path + " is empty; using the built-in one");
            return new SimulatedNetworkConfig();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Seen at any log level: a shipped file that cannot be read changes how every ad behaves.
            QuorvaneLog.LogErrorAtAnyLevel(AdsConstants.Tags.Network, "Network configuration at " + path + " is unreadable: " + e.Message);
            return new SimulatedNetworkConfig();
        }
    }
}

/// <summary>One unit's behaviour; a member left out takes the configuration's defaults.</summary>
public sealed class SimulatedUnitSettings
{
    [JsonPropertyName("fill_rate")]
    public double? FillRate { get; set; }

    [JsonPropertyName("ecpm_median")]
    public double? EcpmMedian { get; set; }

    /// <summary>Standard deviation of the eCPM's logarithm.</summary>
    [JsonPropertyName("ecpm_spread")]
    public double? EcpmSpread { get; set; }

    [JsonPropertyName("ecpm_min")]
    public double? EcpmMin { get; set; }

    [JsonPropertyName("ecpm_max")]
    public double? EcpmMax { get; set; }

    [JsonPropertyName("latency_min_ms")]
    public int? LatencyMinMs { get; set; }

    [JsonPropertyName("latency_max_ms")]
    public int? LatencyMaxMs { get; set; }

    [JsonPropertyName("display_fail_rate")]
    public double? DisplayFailRate { get; set; }

    [JsonPropertyName("networks")]
    public List<string>? Networks { get; set; }
}
