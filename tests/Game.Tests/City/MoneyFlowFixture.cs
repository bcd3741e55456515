using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.City;

/// <summary>
/// A small world of the money flow on a stepped clock: pool, spawner, ad glue, sound, money counter and a carrier
/// with its three stacks, driven by <see cref="StackDriver"/> in place of the avatar. One frame is one physics step.
/// </summary>
internal sealed class MoneyFlowScene
{
    public const float Delta = 0.02f;

    public MoneyFlowScene(int poolCount = 40, Action<MoneyFlowScene>? beforeWake = null)
    {
        Host = new HeadlessHost(Delta);
        using (Engine.BeginBuild())
        {
            new GameObject("RemoteVariables").AddComponent<RemoteVariables>();
            Pool = new GameObject("MoneyPool").AddComponent<MoneyPool>();
            Pool.poolCount = poolCount;
            Spawner = new GameObject("Spawner").AddComponent<CollectableGenerator>();
            Ads = new GameObject("Ads").AddComponent<AdsManager>();
            Audio = new GameObject("Audio").AddComponent<AudioManager>();
            Bar = new GameObject("MoneyBar").AddComponent<MoneyBar>();
            Player = new GameObject("Player");
            Player.transform.position = new Vector3(0f, 0f, -20f);
            Player.AddComponent<PlayerController>();
            var capsule = Player.AddComponent<CapsuleCollider>();
            capsule.isTrigger = false;
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            Money = CityPrefabs.CreateStack(Player.transform, CollectableCurrencyType.money, 10);
            Hotdogs = CityPrefabs.CreateStack(Player.transform, CollectableCurrencyType.hotdog, 10);
            Diamonds = CityPrefabs.CreateStack(Player.transform, CollectableCurrencyType.diamond, 10);
            Diamonds.chainedBag = Money;
            Driver = Player.AddComponent<StackDriver>();
            Driver.money = Money;
            Driver.hotdogs = Hotdogs;
            Driver.diamonds = Diamonds;
            beforeWake?.Invoke(this);
        }
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public MoneyPool Pool { get; }

    public CollectableGenerator Spawner { get; }

    public AdsManager Ads { get; }

    public AudioManager Audio { get; }

    public MoneyBar Bar { get; }

    public GameObject Player { get; }

    public PlayerBag Money { get; }

    public PlayerBag Hotdogs { get; }

    public PlayerBag Diamonds { get; }

    public StackDriver Driver { get; }

    /// <summary>Puts the process back to a fresh start: in-memory stores, default tunables, no class-level state.</summary>
    public static void ResetStatics(bool inMemoryStores = true)
    {
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        DravikCity.Ads.AdsStatics.Reset();
        AdsManager.ResetStatics();
        PlatformConsole.Output = (_, _) => { };
        if (inMemoryStores)
        {
            Storage.UseInMemory();
        }

        RemoteVariables.ResetToInitialValues();
        RemoteVariables.Load();
        CityStatics.Reset();
        Rng.InitState(7);
    }

    /// <summary>Sets a remote value and reads every tunable again, as a new world scene would.</summary>
    public static void SetRemote(string key, string value)
    {
        RemoteConfig.GetInstance().Init("{\"data\":{\"keys\":[\"" + key + "\"],\"values\":[\"" + value + "\"]}}");
        RemoteVariables.Load();
    }

    /// <summary>A building stand-in at a spot along x, with its pad and pay area set up as the building does it.</summary>
    public TestBuilding AddBuilding(int id, float x, int price, CollectableCurrencyType type = CollectableCurrencyType.money,
        int capacity = 12, float perSecond = 100f, int currencyAmount = 100)
    {
        var go = new GameObject("Building" + id);
        go.transform.position = new Vector3(x, 0f, 0f);
        var building = go.AddComponent<TestBuilding>();
        building.buildId = id;
        building.price = price;
        building.currencyType = type;
        building.capacity = capacity;
        building.perSecond = perSecond;
        building.currencyAmount = currencyAmount;
        building.generator = CityPrefabs.CreateGenerator(go.transform);
        building.payArea = CityPrefabs.CreatePayArea(go.transform);
        if (type == CollectableCurrencyType.diamond)
        {
            CityPrefabs.CreateRewardedPad(building.payArea);
        }

        return building;
    }

    /// <summary>Puts the carrier on a world point (its feet).</summary>
    public void MoveTo(Vector3 point) => Player.transform.position = point;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000) => Host.RunUntil(condition, maxFrames);

    /// <summary>A stack filled straight from the pool, as if picked up from a pad, without waiting for flights.</summary>
    public void Load(PlayerBag bag, int items, int amount = -1)
    {
        for (var i = 0; i < items; i++)
        {
            var item = Pool.GetCollectableCurrency(bag.currencyType);
            if (amount >= 0)
            {
                item.amount = amount;
            }

            var wait = bag.removeTime;
            bag.removeTime = 0;
            bag.Add(item, false);
            bag.removeTime = wait;
        }
    }
}

/// <summary>Stands in for a building: sets its pad and pay area up on its first frame the way a building does.</summary>
internal sealed class TestBuilding : Component
{
    public int buildId;
    public int price;
    public CollectableCurrencyType currencyType;
    public int capacity;
    public float perSecond;
    public int currencyAmount;
    public Generator generator = null!;
    public Purchaseable payArea = null!;

    protected override void Start()
    {
        payArea.SetId(buildId);
        payArea.SetPrice(price);
        payArea.SetCurrencyType(currencyType);
        payArea.SetSize(3.3f, 3.3f, 2f);
        payArea.generateIndicator = generator.gameObject;

        generator.SetId(buildId);
        generator.capacity = capacity;
        generator.amountPerSecond = perSecond;
        generator.currencyType = currencyType;
        generator.SetSize(3.3f, 3.3f, 2f);
        generator.currencyAmount = currencyAmount;
        generator.CachePosition();

        if (price <= 0)
        {
            generator.generatorData.Active = true;
        }

        if (generator.generatorData.Active)
        {
            payArea.gameObject.SetActive(false);
            generator.Activate(true);
        }
    }

    /// <summary>The world point in the middle of the pad and pay area.</summary>
    public Vector3 PadCentre => new(transform.position.X, 0f, transform.position.Z + 2f - 0.5f * 3.3f - 0.2f);
}

/// <summary>
/// Stands in for the avatar's contact handling: loose items are picked up on contact, pads are emptied at a paced
/// rate while the carrier stands on them, and pay areas are paid into at the avatar's paying pace.
/// </summary>
internal sealed class StackDriver : Component
{
    public PlayerBag money = null!;
    public PlayerBag hotdogs = null!;
    public PlayerBag diamonds = null!;
    public float defaultMoneyDropDuration = 0.1f;
    public float collectCD = 0.1f;

    private IPurchaseable? _target;
    private float _interval = 0.05f;
    private float _totalDropped;
    private int _prevTotalDropped;
    private float _collectLeft;

    public IPurchaseable? Target => _target;

    public PlayerBag BagOf(CollectableCurrencyType type) => type switch
    {
        CollectableCurrencyType.money => money,
        CollectableCurrencyType.hotdog => hotdogs,
        _ => diamonds,
    };

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.AttachedObject;
        if (go.layer == CityLayers.PayArea && go.GetComponent<IPurchaseable>() is { } area)
        {
            if (area.IsPayWithRewarded)
            {
                area.TryPayWithRewarded(true);
                return;
            }

            area.SetActive(true);
            _prevTotalDropped = 0;
            _totalDropped = 0;
            _interval = defaultMoneyDropDuration * money.Count <= RemoteVariables.max_stack_drop_duration
                ? defaultMoneyDropDuration
                : RemoteVariables.max_stack_drop_duration / (PlayerBag.Total / PlayerBag.MoneyItemValue);
            _target = area;
        }
        else if (go.layer == CityLayers.LooseItem && go.GetComponent<CollectableMoney>() is { isCollected: false } item)
        {
            BagOf(item.currencyType).Add(item, false);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.AttachedObject.GetComponent<Generator>() is not { } pad)
        {
            return;
        }

        pad.SetActive(true);
        if (!pad.HasMoney || _collectLeft > 0)
        {
            return;
        }

        _collectLeft = collectCD;
        var bag = BagOf(pad.currencyType);
        if (bag.Available)
        {
            bag.Add(pad.Collect()!, false);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.AttachedObject;
        if (go.layer == CityLayers.PayArea && go.GetComponent<IPurchaseable>() is { } area)
        {
            if (area.IsPayWithRewarded)
            {
                area.TryPayWithRewarded(false);
            }

            _target?.SetActive(false);
            _target = null;
        }
        else if (go.GetComponent<Generator>() is { } pad)
        {
            pad.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (_target is null || _target.Purchased || money.Empty)
        {
            return;
        }

        _totalDropped += Time.deltaTime / _interval;
        var rounded = MathX.RoundToInt(_totalDropped);
        var n = rounded - _prevTotalDropped;
        _prevTotalDropped = rounded;
        for (var i = 0; i < n; i++)
        {
            money.RemoveTo(_target);
        }
    }

    protected override void Update()
    {
        if (_collectLeft > 0)
        {
            _collectLeft -= Time.deltaTime;
        }
    }
}
