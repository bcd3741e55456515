namespace DravikCity.Game.City;

/// <summary>Save-file and preference keys of items, generators and pay areas; {0} is the owning building's id.</summary>
public static class CityKeys
{
    public const string GeneratorData = "{0}GeneratorData";

    /// <summary>Preference of earlier versions, moved into the generator's record once.</summary>
    public const string LegacyMoneyCount = "{0}MoneyCount";

    /// <summary>Preference of earlier versions (1 = active), moved into the generator's record once.</summary>
    public const string LegacyActive = "{0}Active";

    /// <summary>The paid amount: a save-file int, and a preference of earlier versions moved over once.</summary>
    public const string Paid = "{0}Paid";
}

/// <summary>Texts the money flow shows or logs.</summary>
public static class CityTexts
{
    /// <summary>Price sign while paying: paid and price.</summary>
    public const string PricePaidOfPrice = "$ {0:n0}/{1:n0}";

    /// <summary>Price sign in the other display mode: what is still to pay.</summary>
    public const string PriceLeft = "$ {0:n0}";

    public const string GeneratorRate = "${0}/s";

    public const string MoneyCounter = "{0} / {1}";

    public const string UnlimitedCapacity = "Unlimited";

    public const string BuyLabelKey = "INDEX3";

    public const string MonumentUnlockedPlacement = "Monument_Unlocked";

    public const string CapacityBoostStarted = "infinte capacity started";

    public const string CapacityBoostEnded = "infinte capacity ended";

    public const string LogTag = "City";
}
