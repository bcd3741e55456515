using DravikCity.Platform;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.City;

/// <summary>
/// The one pooled item of piles, stacks and loose pick-ups: a money note, a hot dog or a diamond. Its value is what it
/// adds to a carried total.
/// </summary>
public sealed class CollectableMoney : Component
{
    /// <summary>Value of one money item in generator rates; one note is worth 100.</summary>
    public static readonly float ActiveMoneyAmount = 100f;

    public static readonly float ActiveHotdogAmount = 1f;

    public static readonly float ActiveDiamondAmount = 1f;

    /// <summary>Seconds after a re-laid loose item shows up before it can be touched.</summary>
    public const float TouchDelay = 0.6f;

    public int amount = 100;

    /// <summary>A loose item that the spawner lays again at the same place after it is picked up.</summary>
    public bool AutoRegenerate;

    /// <summary>The item belongs to a pile or a stack and must not be picked up on contact.</summary>
    public bool isCollected;

    public CollectableCurrencyType currencyType;

    public GameObject? moneyObject;

    public GameObject? hotdogObject;

    public GameObject? diamond;

    /// <summary>The contact volume; off while the item lies in a pile, is carried or waits in the pool.</summary>
    public Collider? contactVolume;

    // Game time at which a pending switch-on of the contact volume happens; NaN when none is pending.
    internal double PendingTouchableAt = double.NaN;

    // Set once the pool keeps this item, so items placed in the scene join the pool when they are spent.
    internal bool Pooled;

    private readonly Action _returnToPool;

    // Made with the item (the pool makes its notes at the world's load), so no note's first flight allocates.
    public CollectableMoney() => _returnToPool = ReturnToPool;

    /// <summary>Gives this item back to the pool; made once so that a flight's arrival allocates nothing.</summary>
    internal Action ReturnToPoolAction => _returnToPool;

    /// <summary>The value a freshly handed-out item of a currency carries until its giver stamps its own.</summary>
    public static int StandardAmount(CollectableCurrencyType type) => type switch
    {
        CollectableCurrencyType.money => (int)ActiveMoneyAmount,
        CollectableCurrencyType.hotdog => (int)ActiveHotdogAmount,
        _ => RemoteVariables.diamond_cash_count,
    };

    public void SetCurrencyType(CollectableCurrencyType type)
    {
        currencyType = type;
        moneyObject?.SetActive(false);
        hotdogObject?.SetActive(false);
        diamond?.SetActive(false);
        LookOf(type)?.SetActive(true);
    }

    /// <summary>A stack takes this item: it can no longer be touched, and a loose scene item is laid again later.</summary>
    public void Collect()
    {
        SetTouchable(false);
        if (AutoRegenerate)
        {
            CollectableGenerator.instance?.GenerateInTimeCor(transform.position, transform.rotation);
        }

        isCollected = true;
        gameObject.layer = CityLayers.CollectedItem;
    }

    /// <summary>A second item for the double pick-up booster, of the same currency and value, beside this one.</summary>
    public CollectableMoney? Duplicate()
    {
        var pool = MoneyPool.instance;
        if (pool is null)
        {
            return null;
        }

        var copy = pool.GetCollectableCurrency(currencyType);
        copy.amount = amount;
        copy.Collect();
        var right = transform.right;
        copy.transform.position = transform.position - right * 0.8f;
        copy.transform.rotation = transform.rotation;
        transform.position += right * 0.8f;
        return copy;
    }

    /// <summary>Back to the pool state: touchable layer, no flags, contact volume off, no parent.</summary>
    public void Reset()
    {
        gameObject.layer = CityLayers.LooseItem;
        AutoRegenerate = false;
        isCollected = false;
        SetTouchable(false);
        transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>
    /// The settling check of a new or handed-out item: a loose scene item vanishes when money is no longer re-laid, a
    /// collected one stays untouchable, and a re-laid one becomes touchable a moment after it shows up.
    /// </summary>
    public void Recycle()
    {
        if (AutoRegenerate && !CollectableGenerator.CanRegenerateCollectableMoney)
        {
            MoneyPool.instance?.RemoveCollectableMoney(this);
            return;
        }

        if (isCollected)
        {
            gameObject.layer = CityLayers.CollectedItem;
        }

        if (AutoRegenerate)
        {
            PendingTouchableAt = Time.timeAsDouble + TouchDelay;
            MoneyPool.instance?.WatchTouchDelay(this);
        }
    }

    protected override void Start() => Recycle();

    private void ReturnToPool() => MoneyPool.instance?.RemoveCollectableMoney(this);

    internal void SetTouchable(bool touchable)
    {
        PendingTouchableAt = double.NaN;
        if (contactVolume is not null)
        {
            contactVolume.enabled = touchable;
        }
    }

    private GameObject? LookOf(CollectableCurrencyType type) => type switch
    {
        CollectableCurrencyType.money => moneyObject,
        CollectableCurrencyType.hotdog => hotdogObject,
        _ => diamond,
    };
}
