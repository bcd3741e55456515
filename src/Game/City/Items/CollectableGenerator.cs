using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Randomness;

namespace DravikCity.Game.City;

/// <summary>
/// The scene's spawner: lays picked-up loose money again at its spot while the first district is being built (or
/// while the loop switch keeps it on), and now and then drops a pick-up booster beside the player.
/// </summary>
public sealed class CollectableGenerator : Component
{
    /// <summary>Least buildings bought before any booster drops.</summary>
    public const int BoosterMinBuildings = 5;

    private const float RelayMinSeconds = 8f;
    private const float RelayMaxSeconds = 25f;

    public static CollectableGenerator? instance { get; private set; }

    /// <summary>Loose money is laid again while the finished-district count is below this.</summary>
    public int generateUntilDistrict = 1;

    /// <summary>Seconds without a dropped booster after a drop.</summary>
    public float boosterCD = 15f;

    /// <summary>Seconds left of that pause.</summary>
    public float boosterTime;

    /// <summary>Make the two boosters; scene data. A drop without its template does not happen.</summary>
    public Func<GameObject>? unlimitedCapacityBoosterTemplate;

    public Func<GameObject>? x2BoosterTemplate;

    private readonly List<PendingRelay> _relays = new();

    // Every booster this spawner made, per kind; a despawned one is handed out again instead of a new object.
    private readonly List<CollectableBooster> _capacityBoosters = new(4);
    private readonly List<CollectableBooster> _x2Boosters = new(4);

    /// <summary>Whether picked-up loose money comes back.</summary>
    public static bool CanRegenerateCollectableMoney =>
        RemoteVariables.autoGenerateLoopActive
        || CityController.CityLevel < (instance?.generateUntilDistrict ?? 1);

    /// <summary>Loose-money spots waiting to be laid again.</summary>
    public int PendingRelayCount => _relays.Count;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Lays one loose money item at the spot again after a random 8 to 25 seconds.</summary>
    public void GenerateInTimeCor(Vector3 position, Quaternion rotation)
    {
        var wait = Rng.Range(RelayMinSeconds, RelayMaxSeconds);
        _relays.Add(new PendingRelay(position, rotation, Time.timeAsDouble + wait));
    }

    /// <summary>One chance in 100 of a booster, when none dropped lately and enough buildings stand.</summary>
    public void GenerateRandomBooster()
    {
        if (Rng.Range(0, 100) != 0)
        {
            return;
        }

        if (boosterTime > 0 || PurchaseableBuild.allPurchasedBuildingCount < BoosterMinBuildings)
        {
            return;
        }

        if (Rng.Range(0, 2) == 1)
        {
            GenerateX2Booster(false);
        }
        else
        {
            GenerateUnlimitedCapacityBooster(false);
        }
    }

    /// <summary>Drops the unlimited-capacity booster; force drops it even while one is active.</summary>
    public void GenerateUnlimitedCapacityBooster(bool force) =>
        DropBooster(unlimitedCapacityBoosterTemplate, _capacityBoosters, CollectableBooster.CapacityBoosterActive, force);

    /// <summary>Drops the double pick-up booster; force drops it even while one is active.</summary>
    public void GenerateX2Booster(bool force) => DropBooster(x2BoosterTemplate, _x2Boosters, CollectableBooster.X2BoosterActive, force);

    protected override void Update()
    {
        if (boosterTime > 0)
        {
            boosterTime -= Time.deltaTime;
        }

        if (_relays.Count == 0)
        {
            return;
        }

        var now = Time.timeAsDouble;
        for (var i = _relays.Count - 1; i >= 0; i--)
        {
            var relay = _relays[i];
            if (now < relay.Due - 1e-6)
            {
                continue;
            }

            _relays.RemoveAt(i);
            Relay(relay);
        }
    }

    private static void Relay(PendingRelay relay)
    {
        // The spot's chain ends once money is no longer laid again.
        if (!CanRegenerateCollectableMoney || MoneyPool.instance is not { } pool)
        {
            return;
        }

        var item = pool.GetCollectableCurrency(CollectableCurrencyType.money);
        item.AutoRegenerate = true;
        item.isCollected = false;
        item.transform.SetPositionAndRotation(relay.Position, relay.Rotation);
    }

    /// <summary>Boosters of the kind this spawner has made so far, dropped or despawned.</summary>
    public int MadeBoosters(BoosterType type) => (type == BoosterType.x2 ? _x2Boosters : _capacityBoosters).Count;

    private void DropBooster(Func<GameObject>? template, List<CollectableBooster> made, bool kindActive, bool force)
    {
        if ((kindActive && !force) || PurchaseableBuild.allPurchasedBuildingCount < BoosterMinBuildings)
        {
            return;
        }

        var player = PlayerController.instance;
        if (template is null || player is null || OfferedNow(made))
        {
            return;
        }

        boosterTime = boosterCD;
        var booster = Reuse(made) ?? Make(template, made);
        var height = booster.transform.position.Y;
        var at = player.transform.position;
        booster.transform.position = new Vector3(at.X, height + 1f, at.Z);
        var side = Rng.Range(-1f, 1f) < 0 ? -1f : 1f;
        ItemMotion.Jump(booster.transform, new Vector3(at.X + side, height, at.Z - 1f), 1f, 0.4f);
    }

    // A booster of the kind lies under the player, unused and held by its offer: another one dropped on top of it
    // would only lie there too, and a player who stands still would gather a new object every drop for as long as
    // they stand. The drop waits until the player has stepped off.
    private static bool OfferedNow(List<CollectableBooster> made)
    {
        for (var i = 0; i < made.Count; i++)
        {
            var b = made[i];
            if (b.IsAlive && b.gameObject.activeSelf && !b.Activated && b.despawnPaused)
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject? Reuse(List<CollectableBooster> made)
    {
        for (var i = 0; i < made.Count; i++)
        {
            var b = made[i];
            if (b.IsAlive && !b.gameObject.activeSelf)
            {
                b.ReadyForReuse();
                b.gameObject.SetActive(true);
                return b.gameObject;
            }
        }

        return null;
    }

    private static GameObject Make(Func<GameObject> template, List<CollectableBooster> made)
    {
        var go = template();
        if (go.GetComponent<CollectableBooster>() is { } booster)
        {
            made.Add(booster);
        }

        return go;
    }

    private readonly record struct PendingRelay(Vector3 Position, Quaternion Rotation, double Due);
}
