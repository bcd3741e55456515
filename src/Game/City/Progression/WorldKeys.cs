namespace DravikCity.Game.City;

/// <summary>Preference and save-file keys of districts, world progress and tutorials.</summary>
public static class WorldKeys
{
    /// <summary>Preference: id of the district being built, across all worlds.</summary>
    public const string CityLevel = "CityLevel";

    /// <summary>Preference: districts finished in one world; the world number comes first ("0CityLevel").</summary>
    public const string CityLevelLocal = "{0}CityLevel";

    public const string HotdogTutorialCompleted = "HotdogTutorialCompleted";

    public const string BuildingTutorialCompleted = "BuildingTutorialCompleted";

    public const string UpgradeTutorialCompleted = "UpgradeTutorialCompleted";

    /// <summary>Save-file records of a district, after its decimal id.</summary>
    public const string PurchaseableDataSuffix = "purchaseableData";

    public const string DistrictUpgradeLevelSuffix = "districtUpgradeLevel";

    public const string DistrictUpgradeStaffSuffix = "districtUpgradeStaff";

    /// <summary>Save-file list of the saved workers.</summary>
    public const string BotProperties = "BotProperties";
}

/// <summary>Texts, log lines and event values of districts, buildings and world progress.</summary>
public static class WorldTexts
{
    public const string LogTag = "World";

    /// <summary>Price of an expansion while paying: paid, then the formatted price.</summary>
    public const string ExpandPricePaidOfPrice = "$ {0:n0}/{1}";

    public const string ExpandPriceLeft = "$ {0:n0}";

    public const string PriceNumber = "{0:n0}";

    /// <summary>Caption of an expansion border.</summary>
    public const string ExpandCaptionKey = "INDEX10";

    /// <summary>Logged when the district being built already counts as paid.</summary>
    public const string ExpandBug = "BUG";

    /// <summary>Logged when the district repair is skipped because the saved level was lost with the preferences.</summary>
    public const string ExpandRepairSkipped = "The district being built counts as paid, but the preferences were damaged in this run; keeping the payment";

    /// <summary>Logged with the two flags after the preferences lost a tutorial flag.</summary>
    public const string TutorialFlagsRebuilt = "The preferences lost a tutorial flag; rebuilt them from the save file's bought buildings: building tutorial {0}, upgrade tutorial {1}";

    /// <summary>Logged (followed by the level) when the level is read back from the save file's district records.</summary>
    public const string LevelRebuilt = "The preferences lost the district level; rebuilt it from the save file's finished districts: ";

    /// <summary>Logged when the long-first-world repair is skipped for damaged preferences.</summary>
    public const string LongWorldRepairSkipped = "The saved level lies past this world, but the preferences were damaged in this run; deleting nothing";

    /// <summary>Logged (followed by True) when the tutorial hot-dog stand is shown again at load.</summary>
    public const string HotdogTutorialCompletedLog = "Hotdog tutorial completed:";

    public const string RegularBuilding = "regular_building";

    public const string HotdogStand = "hotdog_stand";

    /// <summary>How a crime ended when its time ran out.</summary>
    public const string TimeEnded = "time_ended";

    /// <summary>The saturation property of building materials.</summary>
    public const string SaturationProperty = "_Saturation";

    public const string WorldCompleted = "world completed";

    public const string WorldCompletedAgain = "a purchase after the world was completed; it completes nothing";

    public const string SavedWorldElsewhere = "the saved world is another one; opening it";

    /// <summary>Logged, followed by the world number, when a save names a world past the last one with a layout.</summary>
    public const string SavedWorldPastLast = "the saved world has no layout; opening the last world there is: ";

    /// <summary>Logged, followed by the saved value, when the saved district level is negative.</summary>
    public const string NegativeCityLevel = "the saved CityLevel is negative, using 0: ";

    public const string LastWorldCompleted = "the last world is completed; there is no next world to move on to";

    /// <summary>Follows the reason when a shipped world layout is refused.</summary>
    public const string LayoutSkipped = " That world and the ones after it are left out.";

    /// <summary>Logged, followed by the key, when a remote number is NaN or infinite.</summary>
    public const string RemoteNotFinite = "a remote number is not finite, using its default: ";

    /// <summary>Logged, followed by the key and its value, when a remote multiplier takes a positive value to 0 or less.</summary>
    public const string RemoteScaledToNothing = "a remote multiplier takes a price, capacity or rate to 0 or less, using 1: ";

    /// <summary>Logged, followed by the key and its value, when a remote multiplier takes a value past the 32-bit range.</summary>
    public const string RemoteScaledPastRange = "a remote multiplier takes a price, capacity or rate past the 32-bit range, using the largest: ";

    /// <summary>Logged with the district id, the saved income level and the top level.</summary>
    public const string DistrictLevelAboveTop = "A saved district {0} income level of {1} is above the top; it reads as the top, {2}";

    /// <summary>Logged with the building id and its rate when a producer's rate is 0 or less.</summary>
    public const string RateNotUsable = "building {0} produces at {1} per second, which is 0 or less; it lays nothing";

    /// <summary>Logged, followed by the key, its value and the value used, when a remote number is out of its range.</summary>
    public const string RemoteNotUsable = "a remote number is out of its range: ";
}
