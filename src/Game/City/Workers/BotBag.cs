using System.Numerics;
using DravikCity.Game.Shell;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>A worker's carried stack of money items, taken one by one and paid out one by one.</summary>
public sealed class BotBag : Component
{
    public const float FlightSeconds = 0.4f;
    public const float Spacing = 0.1f;

    public List<CollectableMoney> collectables = new();

    public int defaultCapacity = 10;
    public int capacity = 10;

    /// <summary>Seconds between two hand-overs.</summary>
    public float removeCD = 0.1f;

    /// <summary>Seconds left before the bag may take or give the next item.</summary>
    public float removeTime;

    public event Action? BagFilled;
    public event Action? BagEmptied;

    public bool Empty => collectables.Count == 0;

    public bool Full => collectables.Count >= capacity;

    public int Count => collectables.Count;

    /// <summary>Money units carried.</summary>
    public int Total
    {
        get
        {
            var sum = 0;
            for (var i = 0; i < collectables.Count; i++)
            {
                sum += collectables[i].amount;
            }

            return sum;
        }
    }

    public void Add(CollectableMoney? item)
    {
        if (item is null || Full || removeTime > 0f)
        {
            return;
        }

        item.Collect();
        GameManager.AddCollected(item.amount);

        var slot = new Vector3(0f, collectables.Count * Spacing, 0f);
        collectables.Add(item);
        var t = item.transform;
        t.SetParent(transform, worldPositionStays: true);
        t.localScale = Vector3.One;
        ItemMotion.Kill(t);
        t.TweenLocalMove(slot, FlightSeconds).SetEase(Ease.Linear);
        ItemMotion.TurnLocalUpright(t, FlightSeconds);
        if (Full)
        {
            BagFilled?.Invoke();
        }
    }

    public void RemoveTo(IPurchaseable? target)
    {
        if (target is null || Empty || removeTime > 0f)
        {
            return;
        }

        var last = collectables.Count - 1;
        var item = collectables[last];
        collectables.RemoveAt(last);
        item.transform.SetParent(null, worldPositionStays: true);
        ItemMotion.MoveTo(item.transform, target.TargetPosition, FlightSeconds, item.ReturnToPoolAction);
        target.Pay(item.amount);
        if (Empty)
        {
            BagEmptied?.Invoke();
        }

        removeTime = removeCD;
    }

    public void SetDefault(int level) => capacity = CapacityAt(level);

    public void Upgrade(int level) => capacity = CapacityAt(level);

    // A staff level of 0 would leave no room at all: the worker would walk to pay with a "full" empty bag for ever.
    private int CapacityAt(int level) => Math.Max(1, defaultCapacity + 5 * level);

    protected override void Update()
    {
        if (removeTime > 0f)
        {
            removeTime = MathF.Max(0f, removeTime - Time.deltaTime);
        }
    }

    protected override void OnDestroy()
    {
        // Items still carried go back to the pool instead of vanishing with the worker.
        var pool = MoneyPool.instance;
        for (var i = collectables.Count - 1; i >= 0; i--)
        {
            var item = collectables[i];
            if (item.IsAlive && pool is not null)
            {
                item.transform.SetParent(null, worldPositionStays: true);
                pool.RemoveCollectableMoney(item);
            }
        }

        collectables.Clear();
    }
}
