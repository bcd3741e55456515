/*
 * Supplies the ad-id table as one lazily loaded object. The first read of Current calls Load with
 * the Path in force at that moment and keeps the result in a static field, so a host or test has
 * to change Path before that read for it to matter. Load turns a missing or unreadable file into a
 * log line and a table of empty strings, and Current keeps that empty table just as it keeps a
 * good one. Reset drops the kept table and restores the default path, after which the next read
 * starts over.
 */
using System.Text.Json;
using DravikCity.CoreSdk;

namespace DravikCity.Ads;

/// <summary>
/// The ad-id table: the mediation SDK key and every ad-unit id, per platform. It is a setting shipped with the build
/// (content/ads/mediation-ids.json), not code, so a deployment changes ids without a rebuild; missing members are empty.
/// </summary>
public sealed class DravikMediationIds
{
    public const string RelativePath = "content/ads/mediation-ids.json";

    private static DravikMediationIds? _current;

    /// <summary>Where <see cref="Current"/> is read from; beside the executable unless a host or test points elsewhere.</summary>
    public static string Path { get; set; } = DefaultPath;

    /// <summary>
    /// Joined to the application's base directory, not the working directory, so starting the
    /// program from another folder still finds the same file.
    /// </summary>
    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>The table in force, read once from <see cref="Path"/>; a test or host may set its own.</summary>
    public static DravikMediationIds Current
    {
        get => _current ??= Load(Path);
        // Swaps the whole table without touching Path or the disk. Code that kept a reference to
        // the earlier table goes on seeing the earlier ids.
        set => _current = value;
    }

    /// <summary>
    /// The property names double as the JSON keys. System.Text.Json matches them with case by
    /// default, so "appKey" in the file would not fill AppKey and would be skipped without an
    /// error. Rename a property here and in the file together, or its id silently stays empty.
    /// </summary>
    public string AppKey { get; set; } = string.Empty;

    /// <summary>
    /// Nothing in this class picks a platform: an empty Android id is not replaced by the iOS one,
    /// so the reader has to choose the right member.
    /// </summary>
    public string BannerAdUnitAndroid { get; set; } = string.Empty;
    public string InterstitialAdUnitAndroid { get; set; } = string.Empty;
    public string RewardedAdUnitAndroid { get; set; } = string.Empty;
    public string BannerAdUnitIos { get; set; } = string.Empty;
    public string InterstitialAdUnitIos { get; set; } = string.Empty;
    public string RewardedAdUnitIos { get; set; } = string.Empty;

    public string AdNetworkAppIdAndroid { get; set; } = string.Empty;
    public string AdNetworkAppIdIos { get; set; } = string.Empty;

    public string HeaderBiddingAppIdAndroid { get; set; } = string.Empty;
    public string HeaderBiddingBannerSlotIdAndroid { get; set; } = string.Empty;
    public string HeaderBiddingInterstitialSlotIdAndroid { get; set; } = string.Empty;
    public string HeaderBiddingRewardedSlotIdAndroid { get; set; } = string.Empty;
    public string HeaderBiddingAppIdIos { get; set; } = string.Empty;
    public string HeaderBiddingBannerSlotIdIos { get; set; } = string.Empty;
    public string HeaderBiddingInterstitialSlotIdIos { get; set; } = string.Empty;
    public string HeaderBiddingRewardedSlotIdIos { get; set; } = string.Empty;

    public string InterstitialHighAdUnitAndroid { get; set; } = string.Empty;
    public string InterstitialMidAdUnitAndroid { get; set; } = string.Empty;
    public string InterstitialNormalAdUnitAndroid { get; set; } = string.Empty;
    public string RewardedHighAdUnitAndroid { get; set; } = string.Empty;
    public string RewardedMidAdUnitAndroid { get; set; } = string.Empty;
    public string RewardedNormalAdUnitAndroid { get; set; } = string.Empty;
    public string InterstitialHighAdUnitIos { get; set; } = string.Empty;
    public string InterstitialMidAdUnitIos { get; set; } = string.Empty;
    public string InterstitialNormalAdUnitIos { get; set; } = string.Empty;
    public string RewardedHighAdUnitIos { get; set; } = string.Empty;
    public string RewardedMidAdUnitIos { get; set; } = string.Empty;
    public string RewardedNormalAdUnitIos { get; set; } = string.Empty;

    /// <summary>
    /// These bind separately from the members without the prefix. One left out of the file stays
    /// empty rather than taking the other's value.
    /// </summary>
    public string TestInterstitialHighAdUnitAndroid { get; set; } = string.Empty;
    public string TestInterstitialMidAdUnitAndroid { get; set; } = string.Empty;
    public string TestInterstitialNormalAdUnitAndroid { get; set; } = string.Empty;
    public string TestRewardedHighAdUnitAndroid { get; set; } = string.Empty;
    public string TestRewardedMidAdUnitAndroid { get; set; } = string.Empty;
    public string TestRewardedNormalAdUnitAndroid { get; set; } = string.Empty;
    public string TestInterstitialHighAdUnitIos { get; set; } = string.Empty;
    public string TestInterstitialMidAdUnitIos { get; set; } = string.Empty;
    public string TestInterstitialNormalAdUnitIos { get; set; } = string.Empty;
    public string TestRewardedHighAdUnitIos { get; set; } = string.Empty;
    public string TestRewardedMidAdUnitIos { get; set; } = string.Empty;
    public string TestRewardedNormalAdUnitIos { get; set; } = string.Empty;

    public string PostbidInterstitialAndroidAdunitA { get; set; } = string.Empty;
    public string PostbidInterstitialAndroidAdunitB { get; set; } = string.Empty;
    public string PostbidInterstitialAndroidAdunitC { get; set; } = string.Empty;
    public string PostbidRewardedAndroidAdunitA { get; set; } = string.Empty;
    public string PostbidRewardedAndroidAdunitB { get; set; } = string.Empty;
    public string PostbidRewardedAndroidAdunitC { get; set; } = string.Empty;
    public string PostbidInterstitialIosAdunitA { get; set; } = string.Empty;
    public string PostbidInterstitialIosAdunitB { get; set; } = string.Empty;
    public string PostbidInterstitialIosAdunitC { get; set; } = string.Empty;
    public string PostbidRewardedIosAdunitA { get; set; } = string.Empty;
    public string PostbidRewardedIosAdunitB { get; set; } = string.Empty;
    public string PostbidRewardedIosAdunitC { get; set; } = string.Empty;

    /// <summary>Reads a table; a missing or broken file gives an empty table and one log line at any log level (never the key itself).</summary>
    public static DravikMediationIds Load(string path)
    {
        // The existence check sits inside the try as well, because a file can vanish between the
        // check and the read; that FileNotFoundException is an IOException and ends in the empty
        // table too.
        try
        {
            if (!File.Exists(path))
            {
                QuorvaneLog.LogErrorAtAnyLevel(AdsConstants.Tags.Mediation, "Ad-id table not found at " + path);
                return new DravikMediationIds();
            }

            // A file holding just the JSON literal null gives null here and falls through to the
            // "is empty" line. A zero-length file takes the other route: the parser throws
            // JsonException and it is logged as unreadable.
            if (JsonSerializer.Deserialize<DravikMediationIds>(File.ReadAllText(path)) is { } table)
            {
                return table;
            }

            QuorvaneLog.LogErrorAtAnyLevel(AdsConstants.Tags.Mediation, "Ad-id table at " + path + " is empty");
            return new DravikMediationIds();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Seen at any log level: without the ad ids no ad loads.
            QuorvaneLog.LogErrorAtAnyLevel(AdsConstants.Tags.Mediation, "Ad-id table at " + path + " is unreadable: " + e.GetType().Name);
            // A fresh table instead of null lets callers read members without a null check.
            // Exceptions outside the filter above still reach the caller.
            return new DravikMediationIds();
        }
    }

    /// <summary>
    /// Both fields have to go back together: a table left behind would hide the default file, and a
    /// path left behind would make the next read load from the wrong place.
    /// </summary>
    internal static void Reset()
    {
        _current = null;
        Path = DefaultPath;
    }
}
