using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>
/// Makes the items once and hands free ones out, so picking up, stacking and paying create no objects once the pool
/// is large enough. The pool only grows.
/// </summary>
public sealed class MoneyPool : Component
{
    public static MoneyPool? instance { get; private set; }

    /// <summary>Items made when the pool is created.</summary>
    public int poolCount = 200;

    /// <summary>Makes one new item, hidden; the scene builder may replace it.</summary>
    public Func<CollectableMoney> itemTemplate = CityPrefabs.CreateCollectable;

    /// <summary>Every item the pool has made or taken in, in that order.</summary>
    public readonly List<CollectableMoney> activeMoney = new();

    private readonly List<CollectableMoney> _settleQueue = new();
    private readonly List<CollectableMoney> _touchWatch = new();

    protected override void Awake()
    {
        instance = this;
        for (var i = 0; i < poolCount; i++)
        {
            MakeItem();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A free item of the currency, shown, carrying that currency's standard value.</summary>
    public CollectableMoney GetCollectableCurrency(CollectableCurrencyType type)
    {
        CollectableMoney? item = null;
        for (var i = 0; i < activeMoney.Count; i++)
        {
            var candidate = activeMoney[i];
            if (!candidate.gameObject.activeSelf && candidate.IsAlive)
            {
                item = candidate;
                break;
            }
        }

        item ??= MakeItem();

        // An item keeps nothing of its last use: a diamond's or a hot dog's value would make a note worth 5 or 1.
        item.amount = CollectableMoney.StandardAmount(type);
        item.SetCurrencyType(type);
        item.gameObject.SetActive(true);
        _settleQueue.Add(item);
        return item;
    }

    /// <summary>Takes an item back: hidden, reset, ready for the next hand-out.</summary>
    public void RemoveCollectableMoney(CollectableMoney item)
    {
        ItemMotion.Kill(item.transform);
        item.gameObject.SetActive(false);
        item.Reset();
        if (!item.Pooled)
        {
            item.Pooled = true;
            activeMoney.Add(item);
        }
    }

    /// <summary>Number of items now handed out.</summary>
    public int CountInUse()
    {
        var n = 0;
        for (var i = 0; i < activeMoney.Count; i++)
        {
            if (activeMoney[i].gameObject.activeSelf)
            {
                n++;
            }
        }

        return n;
    }

    internal void WatchTouchDelay(CollectableMoney item)
    {
        if (!_touchWatch.Contains(item))
        {
            _touchWatch.Add(item);
        }
    }

    protected override void Update()
    {
        if (_touchWatch.Count == 0)
        {
            return;
        }

        var now = Time.timeAsDouble;
        for (var i = _touchWatch.Count - 1; i >= 0; i--)
        {
            var item = _touchWatch[i];
            var due = item.PendingTouchableAt;
            if (double.IsNaN(due))
            {
                _touchWatch.RemoveAt(i);
            }
            else if (now >= due - 1e-6)
            {
                _touchWatch.RemoveAt(i);
                item.SetTouchable(true);
            }
        }
    }

    // Items handed out this frame settle once everyone has placed or marked them.
    protected override void LateUpdate()
    {
        for (var i = 0; i < _settleQueue.Count; i++)
        {
            var item = _settleQueue[i];
            if (item.IsAlive && item.gameObject.activeSelf)
            {
                item.Recycle();
            }
        }

        _settleQueue.Clear();
    }

    private CollectableMoney MakeItem()
    {
        var item = itemTemplate();
        item.gameObject.SetActive(false);
        item.Pooled = true;
        activeMoney.Add(item);
        return item;
    }
}
