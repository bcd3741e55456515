namespace DravikCity.Game.City;

/// <summary>Texts, keys and the save-file suffix of the upgrade pads, rows and panel.</summary>
public static class UpgradeTexts
{
    /// <summary>Save-file key of a player row's record: the kind's name followed by this.</summary>
    public const string BarDataSuffix = "BarData";

    public const string LevelFormat = "Lv. {0}";
    public const string MaxLevel = "MAX LEVEL";

    /// <summary>The pad's caption and the player section's title.</summary>
    public const string PadCaptionKey = "INDEX4";

    public const string MoveSpeedKey = "INDEX17";
    public const string CollectSpeedKey = "INDEX18";
    public const string CapacityKey = "INDEX19";
    public const string DistrictSectionKey = "INDEX20";
    public const string DistrictIncomeKey = "INDEX21";
    public const string DistrictStaffKey = "INDEX22";

    /// <summary>The rewarded button's label.</summary>
    public const string RewardedKey = "INDEX23";

    public const string PriceFormat = "{0:n0}";
}
