/*
 * Follows one interstitial placement as a mutable record that static step methods fill in and
 * return. RefreshAd starts a record with a new id; later steps overwrite the event type and result
 * on the same object, so it shows only its latest state while adUuid ties its events together.
 * ShowCalled, VideoFailedToPlay and VideoClosed also send an event to the core through FireEvent,
 * whereas the other steps only change the record. No step checks which one ran before it, so the
 * order is up to the caller.
 */
using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Records;

/// <summary>The placement record of one interstitial; its steps raise the core's placement events.</summary>
public sealed class DravikInterstitialAd
{
    public const string TypeShowCalled = "ad_placement_interstitial_ad_show_called";
    public const string ShowFailed = "ad_placement_interstitial_ad_show_failed";
    public const string Closed = "ad_placement_interstitial_ad_closed";
    public const string TypeImpression = "ad_placement_interstitial_ad_impression";

    /// <summary>
    /// Outcomes kept in _result, which holds -1 until a step sets one. DravikRewardedAd uses
    /// Success and ShowFailedResult as well.
    /// </summary>
    public const int Success = 0;
    public const int LoadFailed = 1;
    public const int ShowFailedResult = 2;

    private const string TextFormat = "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}";

    public string? _source;
    public string adUuid = string.Empty;
    public string? mediation_info;
    public string? _eventType;
    public int _result = -1;

    /// <summary>Where the game asked for the interstitial.</summary>
    public enum InterstitialAdSource
    {
        InLevel = 0,
        LevelComplete = 1,
        LevelFail = 2,
        Restart = 3,
        InMeta = 4,
        InSideLoop = 5,
        Other = 6,
    }

    /// <summary>
    /// The texts are spelled out rather than taken from the member names, so renaming a member does
    /// not change what is reported. A number outside the enum gives "other".
    /// </summary>
    public static string WireValue(InterstitialAdSource source) => source switch
    {
        InterstitialAdSource.InLevel => "in_level",
        InterstitialAdSource.LevelComplete => "level_complete",
        InterstitialAdSource.LevelFail => "level_fail",
        InterstitialAdSource.Restart => "restart",
        InterstitialAdSource.InMeta => "in_meta",
        InterstitialAdSource.InSideLoop => "in_side_loop",
        _ => "other",
    };

    /// <summary>
    /// Leaves _result alone, so the event carries what the record already holds: -1 on a fresh
    /// record, or 1 if VideoFailedToLoad ran first.
    /// </summary>
    public static DravikInterstitialAd ShowCalled(DravikInterstitialAd ad, InterstitialAdSource source)
    {
        ad._eventType = TypeShowCalled;
        ad._source = WireValue(source);
        Log("ShowCalled ", ad);
        FireEvent(ad);
        return ad;
    }

    public static DravikInterstitialAd VideoFailedToPlay(DravikInterstitialAd ad)
    {
        ad._eventType = ShowFailed;
        ad._result = ShowFailedResult;
        Log("VideoFailedToPlay ", ad);
        FireEvent(ad);
        return ad;
    }

    /// <summary>
    /// Sends nothing and keeps the event type. The failure reaches the core only with a later
    /// event, provided no step in between overwrites the result.
    /// </summary>
    public static DravikInterstitialAd VideoFailedToLoad(DravikInterstitialAd ad)
    {
        ad._result = LoadFailed;
        return ad;
    }

    /// <summary>
    /// Stores the mediation text for the events that follow; a null record stores an empty text.
    /// </summary>
    public static DravikInterstitialAd VideoAdReady(DravikInterstitialAd ad, Ilrd? record)
    {
        ad.mediation_info = MediationInfo(record);
        return ad;
    }

    /// <summary>
    /// Sets the show-called type again but does not fire it, since ShowCalled is the step that
    /// sends that event. Firing here too would report one show twice.
    /// </summary>
    public static DravikInterstitialAd VideoShown(DravikInterstitialAd ad)
    {
        ad._eventType = TypeShowCalled;
        ad._result = Success;
        Log("VideoShown ", ad);
        return ad;
    }

    public static DravikInterstitialAd VideoClosed(DravikInterstitialAd ad)
    {
        ad._eventType = Closed;
        ad._result = Success;
        Log("VideoClosed ", ad);
        FireEvent(ad);
        return ad;
    }

    /// <summary>
    /// Updates and logs the record without sending it, so a caller that wants the impression
    /// reported has to do so from the returned record.
    /// </summary>
    public static DravikInterstitialAd Impression(DravikInterstitialAd ad)
    {
        ad._eventType = TypeImpression;
        ad._result = Success;
        Log("Impression ", ad);
        return ad;
    }

    public static DravikInterstitialAd RefreshAd()
    {
        QuorvaneLog.Log(AdsConstants.Tags.InterstitialRecord, "RefreshAd");
        return new DravikInterstitialAd { _result = -1, adUuid = Ulid.NewUlid().ToString() };
    }

    /// <summary>The creative, network and placement of a record, joined by "|".</summary>
    internal static string MediationInfo(Ilrd? record) =>
        record is null ? string.Empty : record.creativeId + "|" + record.networkName + "|" + record.placement;

    /// <summary>
    /// Null fields print as empty text. mediation_info is left out, so the log lines do not show
    /// it.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, TextFormat, "_source", _source, "adUuid", adUuid, "_eventType", _eventType, "_result", _result);

    private static void Log(string prefix, DravikInterstitialAd ad) => QuorvaneLog.Log(AdsConstants.Tags.InterstitialRecord, prefix + ad);

    /// <summary>
    /// The level is read when the event fires, not when the record is made, so events sharing one
    /// adUuid can carry different levels.
    /// </summary>
    private static void FireEvent(DravikInterstitialAd ad) =>
        Quorvane.InterstitialEvent(ad._eventType ?? string.Empty, MonitoringUtils.GetInstance().currentLevel, ad._source, ad.adUuid,
            ad._result, ad.mediation_info);
}
