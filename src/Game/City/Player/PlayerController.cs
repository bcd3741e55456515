/*
 * Ties the avatar's contacts to the money flow. OnTriggerEnter picks a pay area or exchange as the
 * current target, FixedUpdate empties the matching stack into it at the pace ResetPacing set, and
 * OnTriggerExit clears the target. Piles are collected in OnTriggerStay, held back by a cooldown
 * that Update counts down. The upgrade, shop and ride handlers call SetUpgradedValues, which
 * rebuilds speed and collect interval from all their sources instead of adjusting them in place.
 * Bags have to be assigned before Start, where their events are subscribed; OnDestroy undoes what
 * Start subscribed.
 */
using System.Collections;
using System.Numerics;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Input;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.City;

/// <summary>
/// The player's avatar: walked by the character controller from the joystick, carrying the money, hot-dog and diamond
/// stacks. Everything it does to the city happens by contact: it collects from piles and loose items, pays the money
/// stack into pay areas and diamonds into the exchange at a paced rate, feeds tired workers and opens the offers of
/// scooters, boosters, workers, upgrade pads and monuments.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Extra speed while riding a scooter.</summary>
    public const float DriveSpeedBoost = 3f;

    /// <summary>How much farther the camera stands for every finished district of the world.</summary>
    public const float CameraDistancePerDistrict = 2f;

    /// <summary>Seconds per item when neither the tuned pace nor the remote cap gives a usable one.</summary>
    public const float FallbackMoneyDropDuration = 0.1f;

    /// <summary>
    /// The avatar that woke last; null again once that one is destroyed.
    /// </summary>
    public static PlayerController? instance { get; private set; }

    public PlayerSkinController? playerSkinController;

    public PlayerBag? moneyBag;

    public PlayerBag? hotdogBag;

    public PlayerBag? diamondBag;

    public ThirdPersonController? controller;

    /// <summary>
    /// Switched on one frame after Start by EnableInputNextFrame.
    /// </summary>
    public ThirdPersonInput? input;

    /// <summary>The package camera the avatar tunes (its default distance).</summary>
    public ThirdPersonCamera? thirdPersonCamera;

    public CapsuleCollider? playerCollider;

    /// <summary>
    /// Collider centre height on foot, put back when a ride ends; each scooter brings its own
    /// height for the ride.
    /// </summary>
    public float DefaultColliderYPos = 0.9f;

    /// <summary>
    /// Forward tilt of the stacks on foot, in degrees, put back when a ride ends.
    /// </summary>
    public float DefaultBagXEuler;

    /// <summary>
    /// The area FixedUpdate pays money into, or null. Areas paid by a rewarded ad are not stored
    /// here, so no money flows into them.
    /// </summary>
    public IPurchaseable? lastTriggeredPurchaseable;

    /// <summary>
    /// The exchange FixedUpdate feeds diamonds into, or null while the avatar stands on none.
    /// </summary>
    public ExchangeAreaTriggerController? lastExchangeAreaTrigger;

    /// <summary>
    /// Looked up in SetDefaults, which overwrites a value assigned before Start.
    /// </summary>
    public AnimationController? animationController;

    /// <summary>
    /// The scooter being ridden; null on foot, which is how OnFuelFinished knows there is no ride
    /// to end.
    /// </summary>
    public Driveable? driveable;

    /// <summary>
    /// Added to the walking speed, but a change takes effect only at the next SetUpgradedValues
    /// call.
    /// </summary>
    public float speedBoost;

    /// <summary>
    /// DriveSpeedBoost during a ride and 0 on foot. Driving is read from this value, so it is both
    /// a speed term and the riding flag.
    /// </summary>
    public float driveSpeedBoost;

    /// <summary>
    /// While true, AddDuplicate adds a copy of each item picked up, as long as the bag has room.
    /// </summary>
    public bool x2BoosterActive;

    /// <summary>Seconds per paid item while the stack is small.</summary>
    public float defaultMoneyDropDuration = 0.1f;

    /// <summary>
    /// Seconds per item for the current visit, replaced by ResetPacing on entering a pay area or
    /// exchange. Due divides by it, so it must stay above zero.
    /// </summary>
    public float currentMoneyDropDuration = 0.05f;

    /// <summary>
    /// Whole items already handed out since the last ResetPacing; Due subtracts it to find the new
    /// ones.
    /// </summary>
    public int prevTotalDropped;

    /// <summary>
    /// Items owed since the last ResetPacing, fractions included. Paying and exchanging share these
    /// counters, and entering either kind of area restarts them.
    /// </summary>
    public float totalDropped;

    /// <summary>Base seconds between two pick-ups from a pile.</summary>
    public float defaultCollectDuration = 0.1f;

    /// <summary>
    /// Seconds between two pick-ups after upgrades and the hat bonus; 0 lets every contact step
    /// collect.
    /// </summary>
    public float collectCD;

    /// <summary>
    /// Seconds left until the next pick-up, counting down despite the name. It starts at 0, so the
    /// first pile gives an item at once.
    /// </summary>
    public float collectCDPassed;

    private readonly Action<int> _onCityLevelUp;
    private readonly Action<UpgradeType, float, int> _onUpgradeBarUpgraded;
    private readonly Action<DistrictUpgradeData, int> _onDistrictUpgraded;
    private readonly Action<MonumentUpgradeBarData, int, int> _onMonumentUpgraded;
    private readonly Action _onX2Activated;
    private readonly Action _onX2Ended;
    private readonly Action _onFuelFinished;
    private readonly Action<int, int, int> _onShopUpgraded;
    private readonly Action _onBagFilled;
    private readonly Action _rideOffered;
    private readonly Action _hireOffered;
    /// <summary>
    /// Read by RideOffered, since the pop-up's callback carries no argument.
    /// </summary>
    private Driveable? _offeredScooter;
    private HireableBot? _offeredHireable;
    private bool _subscribed;
    private bool _shopSubscribed;
    private bool _monumentSubscribed;
    /// <summary>
    /// The shop subscribed to in Start, kept so that OnDestroy unsubscribes from the same object
    /// even if ShopManager.instance has changed by then.
    /// </summary>
    private ShopManager? _shop;

    /// <summary>
    /// The delegates are made once and reused, so subscribing, unsubscribing and showing an offer
    /// allocate no new ones.
    /// </summary>
    public PlayerController()
    {
        _onCityLevelUp = OnCityLevelUp;
        _onUpgradeBarUpgraded = UpgradeBar_Upgraded;
        _onDistrictUpgraded = OnDistrictUpgraded;
        _onMonumentUpgraded = OnMonumentUpgraded;
        _onX2Activated = OnX2BoosterActivated;
        _onX2Ended = OnX2BoosterEnded;
        _onFuelFinished = OnFuelFinished;
        _onShopUpgraded = Shop_Item_Upgraded;
        _onBagFilled = BagFilled;
        _rideOffered = RideOffered;
        _hireOffered = HireOffered;
    }

    /// <summary>1 while the stick is pushed at all, 0 otherwise.</summary>
    public float MovementInputAmount => input?.GetJoystickInput() ?? 0f;

    /// <summary>The avatar rides a scooter.</summary>
    public bool Driving => driveSpeedBoost > 0f;

    protected override void Awake() => instance = this;

    // Trees and buildings between the camera and the avatar are drawn see-through, so the avatar never disappears.
    protected override void OnEnable() => gameObject.Engine.Rendering.Focus = transform;

    protected override void OnDisable()
    {
        // Another object may have taken the focus meanwhile; only the avatar's own is cleared.
        if (gameObject.Engine.Rendering.Focus == transform)
        {
            gameObject.Engine.Rendering.Focus = null;
        }
    }

    protected override void Start()
    {
        // Places the avatar and computes its speeds before the input is enabled, so the first
        // movement starts from the spawn point with valid speeds.
        SetDefaults();
        StartCoroutine(EnableInputNextFrame());

        CityController.OnCityLevelUp += _onCityLevelUp;
        UpgradeBar.Upgraded += _onUpgradeBarUpgraded;
        DistrictUpgradeBar.Upgraded += _onDistrictUpgraded;
        CollectableBooster.OnX2BoosterActivated += _onX2Activated;
        CollectableBooster.OnX2BoosterEnded += _onX2Ended;
        FuelBar.OnFuelFinished += _onFuelFinished;
        // A bag assigned after this point would raise BagFilled with nobody listening here.
        if (moneyBag is not null)
        {
            moneyBag.BagFilled += _onBagFilled;
        }

        if (hotdogBag is not null)
        {
            hotdogBag.BagFilled += _onBagFilled;
        }

        _subscribed = true;

        // The flag records that the shop was really subscribed, because both the remote switch and
        // the shop's existence decide it. OnDestroy relies on the flag and does not ask the switch
        // again.
        if (RemoteVariables.shop_active && ShopManager.instance is { } shop)
        {
            _shop = shop;
            shop.Upgraded += _onShopUpgraded;
            _shopSubscribed = true;
            playerSkinController?.SetVisuals(
                shop.GetActiveItemId(ShopItemCategory.jacket),
                shop.GetActiveItemId(ShopItemCategory.hat),
                shop.GetActiveItemId(ShopItemCategory.shoes));
        }

        if (RemoteVariables.monument_active)
        {
            MonumentUpgradeBar.MonumentUpgraded += _onMonumentUpgraded;
            _monumentSubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        // Several of these events are static and outlive the scene's objects. A handler left on
        // them would keep the destroyed avatar in memory and go on calling it.
        if (_subscribed)
        {
            CityController.OnCityLevelUp -= _onCityLevelUp;
            UpgradeBar.Upgraded -= _onUpgradeBarUpgraded;
            DistrictUpgradeBar.Upgraded -= _onDistrictUpgraded;
            CollectableBooster.OnX2BoosterActivated -= _onX2Activated;
            CollectableBooster.OnX2BoosterEnded -= _onX2Ended;
            FuelBar.OnFuelFinished -= _onFuelFinished;
            if (moneyBag is not null)
            {
                moneyBag.BagFilled -= _onBagFilled;
            }

            if (hotdogBag is not null)
            {
                hotdogBag.BagFilled -= _onBagFilled;
            }

            _subscribed = false;
        }

        if (_shopSubscribed && _shop is not null)
        {
            _shop.Upgraded -= _onShopUpgraded;
            _shopSubscribed = false;
        }

        if (_monumentSubscribed)
        {
            MonumentUpgradeBar.MonumentUpgraded -= _onMonumentUpgraded;
            _monumentSubscribed = false;
        }

        // A newer avatar may already have replaced this one in Awake, and its reference must
        // survive.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Re-applies the speeds and the collect interval from the upgrades, boosts and shop bonuses.</summary>
    public void SetUpgradedValues()
    {
        // Summed afresh from the remote base on every call, so calling this repeatedly never
        // stacks a bonus. Callers set driveSpeedBoost or the upgrade data first and call this
        // last.
        var speed = RemoteVariables.character_speed + UpgradeAmount(UpgradeType.moveSpeed) + speedBoost + driveSpeedBoost;
        // Upgrades shorten the interval and the clamp stops it at 0. With a default of 0.1 s, an
        // upgrade of 0.04 gives 0.06 s; a hat bonus of 0.08 on top would give -0.02 and is held at
        // 0.
        collectCD = Math.Clamp(defaultCollectDuration - UpgradeAmount(UpgradeType.collectSpeed), 0f, 99999f);
        if (RemoteVariables.shop_active && ShopManager.instance is { } shop)
        {
            if (shop.GetLastShoeItemBonusValue(ShopItemCategory.shoes) is { } shoes)
            {
                speed += shoes;
            }

            if (shop.GetItemUpgradeValue(ShopItemCategory.hat) is { } hat)
            {
                collectCD = Math.Clamp(collectCD - hat, 0f, 99999f);
            }
        }

        if (controller is not null)
        {
            // All three gaits get the same speed, so the avatar moves equally fast whichever one
            // the controller selects.
            controller.WalkSpeed = speed;
            controller.RunSpeed = speed;
            controller.SprintSpeed = speed;
        }
    }

    /// <summary>Mounts a scooter: faster, stacks tilted, double capacity, the driving look and the fuel gauge.</summary>
    public void Drive(Driveable scooter)
    {
        driveable = scooter;
        // Must be set before SetUpgradedValues below, which is what passes the boost on to the
        // controller.
        driveSpeedBoost = DriveSpeedBoost;
        SetColliderHeight(scooter.playerCapsuleYPos);
        TiltBags(scooter.playerBagXEuler);
        scooter.Drive(transform);
        moneyBag?.DriveableActivated(0.5f);
        animationController?.Drive();
        SetUpgradedValues();
        UIController.instance?.fuelBar?.StartBurning(FuelBar.TankSeconds);
    }

    /// <summary>Adds money items straight onto the stack (debug panel).</summary>
    public void AddMoneyInstant(int count) => moneyBag?.AddMoneyInstant(count, false, false);

    /// <summary>Puts the joystick back to the centre (before an ad covers the screen).</summary>
    public void FixJoystickLock() => input?.FixJoystickLock();

    public void RefreshBag() => moneyBag?.Refresh();

    public void OnCityLevelUp(int localLevel)
    {
        // The event carries the number of districts finished in this world, already counted up, so
        // the camera steps back at the moment of the level-up.
        SetCameraDistance(localLevel);
        moneyBag?.Refresh();
    }

    /// <summary>A player upgrade was bought in the panel: its price is paid here.</summary>
    public void UpgradeBar_Upgraded(UpgradeType type, float amount, int price)
    {
        moneyBag?.PayInstant(price);
        // The amount argument is not added here; UpgradeAmount reads the running total from the
        // upgrade data instead.
        SetUpgradedValues();
    }

    public void OnDistrictUpgraded(DistrictUpgradeData data, int price) => moneyBag?.PayInstant(price);

    public void OnMonumentUpgraded(MonumentUpgradeBarData data, int price, int monumentId) => moneyBag?.PayInstant(price);

    public void Shop_Item_Upgraded(int jacketId, int hatId, int shoesId)
    {
        playerSkinController?.SetVisuals(jacketId, hatId, shoesId);
        // Worn shoes and hats carry speed and collect bonuses, so a change of clothes also changes
        // the computed values.
        SetUpgradedValues();
    }

    public void OnX2BoosterActivated() => x2BoosterActive = true;

    public void OnX2BoosterEnded() => x2BoosterActive = false;

    /// <summary>The scooter's fuel ran out: the ride ends.</summary>
    public void OnFuelFinished()
    {
        // The event is static and can arrive while the avatar is on foot; without a scooter there
        // is nothing to undo.
        if (driveable is null)
        {
            return;
        }

        AdsManager.BlockInterstitial = false;
        // Cleared before SetUpgradedValues at the end, otherwise the walking speed would keep the
        // scooter's boost.
        driveSpeedBoost = 0f;
        SetColliderHeight(DefaultColliderYPos);
        TiltBags(DefaultBagXEuler);
        driveable.Stop();
        driveable = null;
        moneyBag?.DriveableStopped();
        animationController?.Walk();
        SetUpgradedValues();
    }

    /// <summary>A stack became full: the notice, and the unlimited-capacity booster on offer.</summary>
    public void BagFilled()
    {
        UIController.instance?.PlayerBagFilled();
        CollectableGenerator.instance?.GenerateUnlimitedCapacityBooster(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.AttachedObject;
        // The layer comes from the collider's own object, while components are looked up on the
        // attached object, which may be a different one. The checks below are independent, so one
        // contact can match several of them.
        var category = other.gameObject.layer;

        if (go.GetComponent<FireRewardedArea>() is { crime: { } crime })
        {
            UIController.instance?.crimeStopPanel?.Show(crime, crime.Stopped);
        }

        if (category == CityLayers.PayArea && go.GetComponent<IPurchaseable>() is { } area)
        {
            // An area paid by watching an ad only starts its own attempt; the other kind becomes
            // the target FixedUpdate pays, replacing an earlier one.
            if (area.IsPayWithRewarded)
            {
                area.TryPayWithRewarded(true);
            }
            else
            {
                area.SetActive(true);
                // The first number is the items on the stack, the second the money total expressed
                // in items. ResetPacing uses the first to decide whether paying would take too
                // long and the second to shorten the pace.
                ResetPacing(moneyBag?.Count ?? 0, PlayerBag.Total / PlayerBag.MoneyItemValue);
                lastTriggeredPurchaseable = area;
            }
        }

        if (category == CityLayers.ExchangeDropTarget && go.GetComponent<ExchangeAreaTriggerController>() is { } exchange)
        {
            var diamonds = diamondBag?.Count ?? 0;
            // Both numbers are the diamond count, so a capped exchange empties the stack in the
            // longest allowed time. For 40 diamonds at 0.1 s and a cap of 2 s, 4 s is too long and
            // each takes 0.05 s.
            ResetPacing(diamonds, diamonds);
            lastExchangeAreaTrigger = exchange;
            AnalyticsExtension.DiamondExchangeEnter();
            if (diamonds > 0)
            {
                AnalyticsExtension.DiamondConvert(diamonds);
            }
        }

        // The isCollected test keeps an item that is already on its way to a stack from being
        // added twice.
        if (category == CityLayers.LooseItem && go.GetComponent<CollectableMoney>() is { isCollected: false } item)
        {
            var bag = BagOf(item.currencyType);
            if (bag is not null)
            {
                bag.Add(item, false);
                AddDuplicate(bag, item);
            }
        }

        if (category == CityLayers.MonumentUpgradeArea && go.GetComponent<MonumentUpgradeArea>() is { state: UpgradeState.closed } monument)
        {
            monument.Show();
        }

        if (go.GetComponent<Upgrades>() is { state: UpgradeState.closed } pad)
        {
            pad.Show();
        }

        if (go.GetComponent<Driveable>() is { Empty: true } scooter)
        {
            OfferRide(scooter);
        }

        if (go.GetComponent<CollectableBooster>() is { Activated: false } booster)
        {
            // Paused while the avatar stands at the booster, and resumed in OnTriggerExit.
            booster.PauseDespawn(true);
            CollectablePanel.instance?.Show(booster, booster.UseCallback);
        }

        if (go.GetComponent<HireableBot>() is { } hireable)
        {
            OfferHire(hireable);
        }

        if (go.GetComponent<Generator>() is { currencyType: CollectableCurrencyType.diamond })
        {
            AnalyticsExtension.DiamondMonumentEnter();
        }
    }

    // The pop-up keeps one offer at a time: each kind of offer has one callback, made with the avatar, which takes
    // the scooter or worker offered last. A closure per offer would be garbage at every scooter walked past.
    private void OfferRide(Driveable scooter)
    {
        scooter.PauseDespawn(true);
        // Stored before the pop-up opens, so the callback finds this scooter however soon it is
        // called.
        _offeredScooter = scooter;
        CollectablePanel.instance?.Show(scooter, _rideOffered);
    }

    private void RideOffered()
    {
        if (_offeredScooter is not { } scooter)
        {
            return;
        }

        Drive(scooter);
        MissionManager.instance?.CheckAndUpdateMission(MissionType.USE_SCOOTER, 1);
    }

    private void OfferHire(HireableBot hireable)
    {
        _offeredHireable = hireable;
        CollectablePanel.instance?.Show(hireable, _hireOffered);
    }

    private void HireOffered()
    {
        if (_offeredHireable is not { } hireable)
        {
            return;
        }

        MissionManager.instance?.CheckAndUpdateMission(MissionType.HIRE_WORKER, 1);
        hireable.Hire();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.AttachedObject;
        if (go.GetComponent<Generator>() is { } generator)
        {
            generator.SetActive(true);
            // One cooldown serves all piles, so standing on two at once does not double the rate.
            // It restarts before the bag is checked: a full bag still uses up the interval and
            // still triggers the random booster call.
            if (generator.HasMoney && collectCDPassed <= 0f)
            {
                collectCDPassed = collectCD;
                CollectableGenerator.instance?.GenerateRandomBooster();
                var bag = BagOf(generator.currencyType);
                // The order matters: room in the bag is tested before Collect, so no item leaves
                // the pile without a place to go.
                if (bag is not null && bag.Available && generator.Collect() is { } item)
                {
                    bag.Add(item, false);
                    AddDuplicate(bag, item);
                }
            }
        }

        // No cooldown is applied here; FeedTo is called on every contact step while the worker is
        // exhausted and hot dogs remain.
        if (go.GetComponent<BotController>() is { Exhausted: true } worker && hotdogBag is { Empty: false } hotdogs)
        {
            hotdogs.FeedTo(worker);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.AttachedObject;
        var category = other.gameObject.layer;

        if (go.GetComponent<FireRewardedArea>() is { } crimeZone)
        {
            UIController.instance?.crimeStopPanel?.HideIfOffering(crimeZone.crime);
        }

        // Leaving one area of two side by side must not stop the paying (or the exchange) on the one still stood on.
        if (category == CityLayers.PayArea && go.GetComponent<IPurchaseable>() is { } left)
        {
            if (left.IsPayWithRewarded)
            {
                left.TryPayWithRewarded(false);
            }
            else
            {
                left.SetActive(false);
            }

            if (ReferenceEquals(lastTriggeredPurchaseable, left))
            {
                lastTriggeredPurchaseable = null;
            }
        }

        // Compared by reference so that only the exchange being fed is cleared. If both sides are
        // null, the assignment changes nothing.
        if (category == CityLayers.ExchangeDropTarget && ReferenceEquals(lastExchangeAreaTrigger, go.GetComponent<ExchangeAreaTriggerController>()))
        {
            lastExchangeAreaTrigger = null;
        }

        if (category == CityLayers.MonumentUpgradeArea && go.GetComponent<MonumentUpgradeArea>() is { } monument
            && monument.state != UpgradeState.closed)
        {
            monument.Cancel();
        }

        if (go.GetComponent<Upgrades>() is { } pad && pad.state != UpgradeState.closed)
        {
            pad.Cancel();
        }

        // Only a scooter still without a rider gets its despawn timer back and its offer
        // withdrawn.
        if (go.GetComponent<Driveable>() is { Empty: true } scooter)
        {
            scooter.PauseDespawn(false);
            CollectablePanel.instance?.HideIfOffered(scooter);
        }

        if (go.GetComponent<CollectableBooster>() is { } booster)
        {
            booster.PauseDespawn(false);
            CollectablePanel.instance?.HideIfOffered(booster);
        }

        if (go.GetComponent<HireableBot>() is { } hireable)
        {
            CollectablePanel.instance?.HideIfOffered(hireable);
        }

        if (go.GetComponent<Generator>() is { } generator)
        {
            generator.SetActive(false);
        }
    }

    // The paying pace: items owed accumulate with the step length and whole ones are paid as they come due.
    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        var target = lastTriggeredPurchaseable;
        // Due is not called while the area is bought or the stack is empty, so no debt builds up
        // that would later be paid in one burst.
        if (target is not null && !target.Purchased && moneyBag is { Empty: false } money)
        {
            var n = Due(dt);
            for (var i = 0; i < n; i++)
            {
                money.RemoveTo(target);
            }
        }

        var exchange = lastExchangeAreaTrigger;
        if (exchange is not null && diamondBag is { Empty: false } diamonds)
        {
            var n = Due(dt);
            for (var i = 0; i < n; i++)
            {
                diamonds.ExchangeDiamond(exchange);
            }
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!RemoteVariables.fuel_decrease_when_scooter_stops && driveable is not null && input is not null)
        {
            // The burn follows the stick: an input of 1 held for TankSeconds adds up to 1, an
            // input of 0.5 to half of that, and a released stick burns nothing.
            driveable.BurnFuel(dt * input.GetJoystickInput() / FuelBar.TankSeconds);
        }

        // May end slightly below zero, which is why collecting tests for zero or less. The
        // overshoot is dropped, because the next pick-up assigns the full interval.
        if (collectCDPassed > 0f)
        {
            collectCDPassed -= dt;
        }
    }

    private void SetDefaults()
    {
        animationController = GetComponent<AnimationController>();
        // Needs CityController.Awake to have run; without a city the avatar stays where it was
        // built.
        if (CityController.instance is { } city)
        {
            transform.position = city.SpawnPoint;
        }

        SetCameraDistance(CityController.CityLevelLocal);
        // Comes after the move and the new distance, so the camera jumps to the final view instead
        // of travelling there.
        thirdPersonCamera?.Snap();
        SetUpgradedValues();
    }

    // The input stays off until the avatar has been placed, so nothing moves it from where it was built.
    private IEnumerator EnableInputNextFrame()
    {
        // Waits one frame, by which time SetDefaults has moved the avatar to its spawn point.
        yield return null;
        if (input is not null)
        {
            input.enabled = true;
        }
    }

    /// <summary>
    /// Computed from the remote base each time, not added to the current distance: three finished
    /// districts give the base plus 6.
    /// </summary>
    private void SetCameraDistance(int localLevel) =>
        thirdPersonCamera?.SetDefaultDistance(RemoteVariables.camera_distance + CameraDistancePerDistrict * localLevel);

    /// <summary>
    /// Starts a new visit with nothing owed. The default pace stays if the whole stack fits into
    /// the longest allowed time, or if the cap or the item total is not positive; otherwise the cap
    /// is divided by the total. With 50 items worth 50, a 0.1 s default and a 2 s cap, 5 s exceeds
    /// the cap and the pace becomes 0.04 s.
    /// </summary>
    private void ResetPacing(int items, int wholeHundreds)
    {
        prevTotalDropped = 0;
        totalDropped = 0f;
        var max = RemoteVariables.max_stack_drop_duration;
        var pace = defaultMoneyDropDuration * items <= max || wholeHundreds <= 0 || !(max > 0f)
            ? defaultMoneyDropDuration
            : max / wholeHundreds;

        // A pace of zero would make every step owe int.MaxValue items and hold the frame for good.
        currentMoneyDropDuration = pace > 0f ? pace : FallbackMoneyDropDuration;
    }

    /// <summary>
    /// Returns how many whole items fall due in this step and remembers them as handed out.
    /// Rounding makes the first one due after half an interval. With 0.1 s per item and steps of
    /// 0.02 s the total grows by 0.2: it reaches 0.6 at the third step, giving 1, and 1.6 at the
    /// eighth, giving the next. Large steps return several at once.
    /// </summary>
    private int Due(float dt)
    {
        totalDropped += dt / currentMoneyDropDuration;
        var rounded = MathX.RoundToInt(totalDropped);
        var n = rounded - prevTotalDropped;
        prevTotalDropped = rounded;
        return n;
    }

    private void AddDuplicate(PlayerBag bag, CollectableMoney item)
    {
        // Room is tested again because the item itself has just been added: with one place left,
        // the item takes it and no copy is made.
        if (x2BoosterActive && bag.Available && item.Duplicate() is { } copy)
        {
            bag.Add(copy, true);
        }
    }

    /// <summary>
    /// Any currency other than money and hot dogs goes to the diamond stack. The result is null
    /// when that bag is not assigned, and callers have to check.
    /// </summary>
    private PlayerBag? BagOf(CollectableCurrencyType type) => type switch
    {
        CollectableCurrencyType.money => moneyBag,
        CollectableCurrencyType.hotdog => hotdogBag,
        _ => diamondBag,
    };

    private void SetColliderHeight(float y)
    {
        if (playerCollider is not null)
        {
            // The centre is read and written back whole, so its sideways and forward offsets
            // survive the change of height.
            var c = playerCollider.center;
            playerCollider.center = new Vector3(c.X, y, c.Z);
        }
    }

    /// <summary>
    /// Tilts the money and hot-dog stacks; the diamond stack keeps its angle.
    /// </summary>
    private void TiltBags(float xEuler)
    {
        Tilt(moneyBag, xEuler);
        Tilt(hotdogBag, xEuler);
    }

    private static void Tilt(PlayerBag? bag, float xEuler)
    {
        if (bag is null)
        {
            return;
        }

        // Only the x angle is replaced; turns about the other two axes are kept.
        var e = bag.transform.localEulerAngles;
        bag.transform.localEulerAngles = new Vector3(xEuler, e.Y, e.Z);
    }

    /// <summary>
    /// An upgrade type without data counts as 0, so the remote base speed and default interval
    /// apply unchanged.
    /// </summary>
    private static float UpgradeAmount(UpgradeType type) => Upgrades.GetPlayerUpgradeData(type)?.TotalUpgradeAmount ?? 0f;
}
