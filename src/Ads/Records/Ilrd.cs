/*
 * Builds the data record attached to ad events and turns objects into JSON text. The CreateIlrd
 * overloads cover a known ad and a bare request, and CreateError covers a failed load; each fills
 * only what is known at that point and leaves the other properties for callers to set. Property
 * attributes fix the JSON names, so the C# names can differ from them. Null values are treated in
 * two ways: properties marked with JsonIgnore disappear, while the others are written as null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.Ads.Mediation;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Ads.Records;

/// <summary>The impression-level record of one ad callback, sent as JSON with the ad event.</summary>
public sealed class Ilrd
{
    /// <summary>
    /// One shared instance, because System.Text.Json caches type metadata per options object and a
    /// new one for each call would rebuild it. The defaults write the JSON without indentation.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new();

    /// <summary>
    /// CreateIlrd fills either this or ecpm, not both; the other stays null and appears as null in
    /// the JSON.
    /// </summary>
    [JsonPropertyName("revenue")]
    public double? revenue { get; set; }

    [JsonPropertyName("eCPM")]
    public double? ecpm { get; set; }

    [JsonPropertyName("adUnitName")]
    public string? adUnitName { get; set; }

    [JsonPropertyName("floorMultiplier")]
    public double? floorMultiplier { get; set; }

    [JsonPropertyName("previousECPM")]
    public double? previousEcpm { get; set; }

    [JsonPropertyName("floorECPM")]
    public double? floorEcpm { get; set; }

    [JsonPropertyName("consecutiveFailCycles")]
    public int? consecutiveFailCycles { get; set; }

    [JsonPropertyName("maxConsecutiveFailCycles")]
    public int? maxConsecutiveFailCycles { get; set; }

    /// <summary>
    /// Left out of the JSON only while null; an explicit false is still written.
    /// </summary>
    [JsonPropertyName("isRewardedReplacement")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? isRewardedReplacement { get; set; }

    [JsonPropertyName("replacementReason")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? replacementReason { get; set; }

    /// <summary>
    /// The unit, milliseconds, appears in the JSON name but not in the property name.
    /// </summary>
    [JsonPropertyName("displayDurationMs")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? displayDuration { get; set; }

    [JsonPropertyName("grantedOnDismiss")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? grantedOnDismiss { get; set; }

    /// <summary>
    /// An empty list is still written, as []; only null removes the key.
    /// </summary>
    [JsonPropertyName("recentInterstitialEcpms")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<double>? recentInterstitialEcpms { get; set; }

    [JsonPropertyName("recentRewardedEcpms")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<double>? recentRewardedEcpms { get; set; }

    [JsonPropertyName("suppressedCalls")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? suppressedCalls { get; set; }

    [JsonPropertyName("networkName")]
    public string? networkName { get; set; }

    [JsonPropertyName("adUnitId")]
    public string? adUnitId { get; set; }

    [JsonPropertyName("placement")]
    public string? placement { get; set; }

    [JsonPropertyName("networkPlacement")]
    public string? networkPlacement { get; set; }

    [JsonPropertyName("creativeId")]
    public string? creativeId { get; set; }

    [JsonPropertyName("adFormat")]
    public string? adFormat { get; set; }

    /// <summary>
    /// Not nullable, so a record without a cycle writes 0 and cannot be told from cycle 0.
    /// </summary>
    [JsonPropertyName("cycleId")]
    public int cycleId { get; set; }

    /// <summary>
    /// The factory methods do not set this, so it is written as false until a caller changes it.
    /// </summary>
    [JsonPropertyName("isReadyToShow")]
    public bool isReadyToShow { get; set; }

    [JsonPropertyName("errorMessage")]
    public string? errorMessage { get; set; }

    [JsonPropertyName("adLoadFailInfo")]
    public string? adLoadFailInfo { get; set; }

    /// <summary>A record of an ad: network, unit and placement, and its eCPM (revenue x 1000) or its revenue.</summary>
    public static Ilrd CreateIlrd(MediationAdInfo? adInfo, string format, int cycleId, bool isUsedEcpm)
    {
        // Without ad info the record is blank: the format and cycle arguments are dropped too,
        // leaving adFormat null and cycleId 0.
        if (adInfo is null)
        {
            return new Ilrd();
        }

        var record = new Ilrd
        {
            networkName = adInfo.NetworkName,
            adUnitId = adInfo.AdUnitIdentifier,
            placement = adInfo.Placement,
            networkPlacement = adInfo.NetworkPlacement,
            creativeId = adInfo.CreativeIdentifier,
            adFormat = format,
            cycleId = cycleId,
        };
        if (isUsedEcpm)
        {
            // Revenue is for a single impression and eCPM for a thousand, so 0.0025 becomes 2.5.
            record.ecpm = adInfo.Revenue * 1000.0;
        }
        else
        {
            record.revenue = adInfo.Revenue;
        }

        return record;
    }

    /// <summary>A request's record: only the unit, the format and the cycle.</summary>
    public static Ilrd CreateIlrd(string? adUnitId, string format, int cycleId) =>
        new() { adUnitId = adUnitId, adFormat = format, cycleId = cycleId };

    /// <summary>
    /// Copies the message and load details of the error. A null error gives a blank record, without
    /// the unit, format or cycle passed in.
    /// </summary>
    public static Ilrd CreateError(MediationErrorInfo? error, string? adUnitId, string format, int cycleId)
    {
        if (error is null)
        {
            return new Ilrd();
        }

        return new Ilrd
        {
            adUnitId = adUnitId,
            adFormat = format,
            cycleId = cycleId,
            errorMessage = error.Message,
            adLoadFailInfo = error.AdLoadFailureInfo,
        };
    }

    /// <summary>The JSON text of any object; a serialisation failure is logged and gives the empty text.</summary>
    public static string ConvertToJson(object? value)
    {
        try
        {
            // The runtime type is passed so that a value declared as object is written with its
            // real properties. A null value falls back to typeof(object) and gives the text null.
            return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Compact);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A NaN or infinite number ends up here, for example, since the default options refuse
            // it with an ArgumentException. Exception types outside the filter reach the caller.
            EngineLog.Error(AdsConstants.Tags.Events, e.ToString());
            return string.Empty;
        }
    }
}
