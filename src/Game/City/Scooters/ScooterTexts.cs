namespace DravikCity.Game.City;

/// <summary>The scooters' remote keys, save keys, placements and event names, each written once.</summary>
public static class ScooterTexts
{
    public const string DriveableFreeCount = "driveable_free_count";
    public const int DriveableFreeCountDefault = 3;
    public const string RefillFreeCount = "refill_free_count";
    public const int RefillFreeCountDefault = 3;

    /// <summary>Save key of a scooter's record: its id as decimal text.</summary>
    public const string DriveableKey = "{0}";

    public const string FreeRefillCountKey = "free_refill_count";

    public const string RefillLabelKey = "INDEX43";
    public const string RefillPlacement = "refill";
    public const string RefillShown = "refill_shown";
    public const string RefillUsed = "refill_used";
}
