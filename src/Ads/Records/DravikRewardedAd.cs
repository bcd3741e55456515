/*
 * Follows one rewarded placement from the player's tap to its outcome, as a mutable record that
 * static steps update and return. RefreshAd creates the record, ShowTapped adds where and for what
 * the ad was requested, and later events of that record repeat those details. ShowTapped,
 * VideoFailedToPlay and VideoSkipped send an event through FireEvent, while VideoShown and
 * Impression only update and log. The result codes and the mediation text come from
 * DravikInterstitialAd, so a change there affects both kinds of record.
 */
using System.Globalization;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Records;

/// <summary>The placement record of one rewarded ad; its steps raise the core's placement events.</summary>
public sealed class DravikRewardedAd
{
    public const string Tapped = "ad_placement_rewarded_ad_tapped";
    public const string ShowFailed = "ad_placement_rewarded_ad_show_failed";
    public const string Skipped = "ad_placement_rewarded_ad_skipped";
    public const string TypeImpression = "ad_placement_rewarded_ad_impression";

    /// <summary>
    /// Six name and value pairs; ToString must supply twelve arguments in this order, or formatting
    /// throws or mislabels values.
    /// </summary>
    private const string TextFormat = "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}";

    public string? _category;
    public string? _source;
    public string? _item;
    public string adUuid = string.Empty;
    public string? mediation_info;
    public string? _eventType;
    /// <summary>
    /// Stays -1 until a step sets an outcome, which tells "not known yet" apart from Success, which
    /// is 0.
    /// </summary>
    public int _result = -1;

    public enum RewardedAdCategory
    {
        Upgrade = 0,
        Cosmetic = 1,
        Booster = 2,
        Income = 3,
        Gatcha = 4,
        Level = 5,
        Other = 6,
    }

    public enum RewardedAdSource
    {
        NormalLevel = 0,
        Shop = 1,
        SpecialLevel = 2,
        Meta = 3,
        IapStore = 4,
        LiveEvent = 5,
        Other = 6,
    }

    /// <summary>
    /// Fixed texts keep the reported category independent of member names. An undefined value, such
    /// as a cast 42, is reported as "other".
    /// </summary>
    public static string WireValue(RewardedAdCategory category) => category switch
    {
        RewardedAdCategory.Upgrade => "upgrade",
        RewardedAdCategory.Cosmetic => "cosmetic",
        RewardedAdCategory.Booster => "booster",
        RewardedAdCategory.Income => "income",
        RewardedAdCategory.Gatcha => "gotcha",
        RewardedAdCategory.Level => "level",
        _ => "other",
    };

    /// <summary>
    /// The enum type of the argument picks this overload. Both enums have a Level-like and an Other
    /// member, so passing the wrong enum compiles and yields a text of the other set.
    /// </summary>
    public static string WireValue(RewardedAdSource source) => source switch
    {
        RewardedAdSource.NormalLevel => "normal_level",
        RewardedAdSource.Shop => "shop",
        RewardedAdSource.SpecialLevel => "special_level",
        RewardedAdSource.Meta => "meta",
        RewardedAdSource.IapStore => "iap_store",
        RewardedAdSource.LiveEvent => "live_event",
        _ => "other",
    };

    /// <summary>
    /// Does not touch _result, so a fresh record is reported with -1. The item is kept as given,
    /// and null stays null in the event.
    /// </summary>
    public static DravikRewardedAd ShowTapped(DravikRewardedAd ad, RewardedAdCategory category, RewardedAdSource source, string? item)
    {
        ad._eventType = Tapped;
        ad._category = WireValue(category);
        ad._source = WireValue(source);
        ad._item = item;
        Log("ShowTapped ", ad);
        FireEvent(ad);
        return ad;
    }

    /// <summary>
    /// Category, source and item still hold what ShowTapped stored. The mediation text is null here
    /// unless VideoShown has already run on this record.
    /// </summary>
    public static DravikRewardedAd VideoFailedToPlay(DravikRewardedAd ad)
    {
        ad._eventType = ShowFailed;
        ad._result = DravikInterstitialAd.ShowFailedResult;
        Log("VideoFailedToPlay ", ad);
        FireEvent(ad);
        return ad;
    }

    /// <summary>
    /// Reports Success as the result, so only the event name tells a skip from other successful
    /// steps.
    /// </summary>
    public static DravikRewardedAd VideoSkipped(DravikRewardedAd ad)
    {
        ad._eventType = Skipped;
        ad._result = DravikInterstitialAd.Success;
        Log("VideoSkipped ", ad);
        FireEvent(ad);
        return ad;
    }

    /// <summary>
    /// The step that fills mediation_info, which events fired afterwards then carry. It sets the
    /// tapped type without sending it, because ShowTapped already sends that event.
    /// </summary>
    public static DravikRewardedAd VideoShown(DravikRewardedAd ad, Ilrd? record)
    {
        ad._eventType = Tapped;
        ad._result = DravikInterstitialAd.Success;
        ad.mediation_info = DravikInterstitialAd.MediationInfo(record);
        Log("VideoShown ", ad);
        return ad;
    }

    /// <summary>
    /// Overwrites the event type and result and logs them, but leaves the sending to the caller.
    /// </summary>
    public static DravikRewardedAd Impression(DravikRewardedAd ad)
    {
        ad._eventType = TypeImpression;
        ad._result = DravikInterstitialAd.Success;
        Log("Impression ", ad);
        return ad;
    }

    /// <summary>
    /// Gives each placement its own object and id. Reusing an old record would carry its category,
    /// item and mediation text into the next placement.
    /// </summary>
    public static DravikRewardedAd RefreshAd()
    {
        QuorvaneLog.Log(AdsConstants.Tags.RewardedRecord, "RefreshAd");
        return new DravikRewardedAd { _result = -1, adUuid = Ulid.NewUlid().ToString() };
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, TextFormat, "_category", _category, "_source", _source, "_item", _item, "adUuid", adUuid,
            "_eventType", _eventType, "_result", _result);

    private static void Log(string prefix, DravikRewardedAd ad) => QuorvaneLog.Log(AdsConstants.Tags.RewardedRecord, prefix + ad);

    /// <summary>
    /// A record on which no step has set a type is sent with an empty event name rather than null.
    /// </summary>
    private static void FireEvent(DravikRewardedAd ad) =>
        Quorvane.RewardedEvent(ad._eventType ?? string.Empty, MonitoringUtils.GetInstance().currentLevel, ad._category, ad._source, ad._item,
            ad.adUuid, ad._result, ad.mediation_info);
}
