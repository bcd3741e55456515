namespace DravikCity.Game.City;

/// <summary>What the collectable pop-up can offer.</summary>
public enum CollectableType
{
    boosterUnlimitedCapacity = 0,
    boosterX2 = 1,
    driveable = 2,
    hireable = 3,
}

/// <summary>A touchable collectable's record: its texts, uses so far (saved) and free uses, and its idle time.</summary>
public sealed class CollectableProperties
{
    public CollectableType type { get; set; }

    public string Name { get; set; } = "";

    public string Attributes { get; set; } = "";

    public int UsedAmount { get; set; }

    public int MaxFreeAmount { get; set; }

    /// <summary>Seconds an untouched collectable waits before it disappears.</summary>
    public float despawnTime { get; set; }

    public string? sprite { get; set; }

    public bool FreeAvailable => UsedAmount < MaxFreeAmount;
}

/// <summary>Something the collectable pop-up can offer: a booster, a scooter or a hireable worker.</summary>
public interface ICollectable
{
    string GetName();

    string GetAttributes();

    bool FreeAvailable();

    CollectableProperties GetProperties();

    void PauseDespawn(bool paused);

    void Despawn();
}
