namespace DravikCity.Game.City;

/// <summary>The crime code's texts, keys, placements and event names, each written once.</summary>
public static class CrimeTexts
{
    public const string LogTag = "Crimes";

    public const string RobberyTitleKey = "INDEX30";
    public const string FireTitleKey = "INDEX36";
    public const string StopFireKey = "INDEX37";
    public const string RobbedKey = "INDEX31";
    public const string RecoveringKey = "INDEX32";
    public const string RewardedZoneKey = "INDEX23";

    public const string RobberyPanelTitleKey = "INDEX33";
    public const string RobberyPanelDescriptionKey = "INDEX34";
    public const string RobberyPanelButtonKey = "INDEX35";
    public const string FirePanelTitleKey = "INDEX39";
    public const string FirePanelDescriptionKey = "INDEX40";
    public const string FirePanelButtonKey = "INDEX41";

    /// <summary>Method of the fire-ended event when the price was paid.</summary>
    public const string MoneyPaid = "money_paid";

    /// <summary>Method of the ended events when a rewarded ad stopped the crime.</summary>
    public const string RewardedWatched = "rewarded_watched";

    public const string StopFirePlacement = "stopFire";
    public const string StopRobberyPlacement = "stopRobbery";
    public const string StopFireShown = "stopFire_shown";
    public const string StopRobberyShown = "stopRobbery_shown";

    public const string FrequencyTooLow = "a crime frequency of 0 or less would repeat without pause; using seconds: ";
    public const string CloseUpLost = "the crime close-up did not call back; the crime starts without it";
    public const string EndedDuringAd = "the crime ended while its rewarded ad played; nothing more to stop";
}
