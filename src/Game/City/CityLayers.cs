namespace DravikCity.Game.City;

/// <summary>Contact categories of the city's trigger objects; the avatar and the workers filter on them.</summary>
public static class CityLayers
{
    public const int Default = 0;

    /// <summary>An item in a pile or on a stack: never picked up on contact.</summary>
    public const int CollectedItem = 6;

    /// <summary>A loose item lying in the world, picked up on contact.</summary>
    public const int LooseItem = 7;

    public const int PayArea = 8;

    /// <summary>A generator pad holding more than 4 items; workers look for pads to empty by it.</summary>
    public const int FullGenerator = 9;

    public const int ExchangeDropTarget = 15;

    public const int MonumentUpgradeArea = 16;
}
