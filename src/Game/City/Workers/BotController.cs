/*
 * Update runs a worker as a state machine, one step a frame: a search step picks a target with an
 * overlap query, and a move step hands the agent that target's position or drops a target that is
 * gone. Money changes hands in the trigger callbacks instead, on contact with loose items, piles
 * and pay areas, and the bag's filled and emptied events turn the worker from collecting to paying
 * and back. An energy countdown cuts across this: at zero the worker goes idle with its agent off,
 * and enough calls to Feed restart it. The query buffers and the two counters are shared by all
 * workers.
 */
using System.Numerics;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;
using PhysicsQuery = DravikCity.Platform.Physics.Physics;

namespace DravikCity.Game.City;

/// <summary>What a worker is doing; stored as a number.</summary>
public enum State
{
    /// <summary>
    /// Update has no case for idle, so the worker makes no decisions until something else sets the
    /// state, such as the delayed search or a bag event.
    /// </summary>
    idle = 0,
    searchingMoney = 1,
    foundMoney = 2,
    searchingPurchasable = 3,
    foundPurchasable = 4,
    foundGenerator = 5,
}

/// <summary>
/// A worker bot: walks to loose money or a full pile, fills its bag, walks to a pay area that takes workers, pays
/// the bag in item by item and starts again. With hot dogs on, from the second district, it tires and waits to be
/// fed. The two kinds of worker differ only in how upgrades scale their speed and bag.
/// </summary>
public class BotController : Component
{
    /// <summary>
    /// Size of the shared buffers, so a search weighs at most 20 colliders, before dead or
    /// unsuitable ones are dropped.
    /// </summary>
    public const int MaxQueryResults = 20;
    public const float MoneySearchRadius = 2000f;
    public const float PaySearchRadius = 1000f;

    // A countdown shorter than this would flash the gauge empty every frame; a remote 0 would divide by zero.
    public const float MinExhaustSeconds = 1f;

    public static readonly Color GaugeGreen = new(0f, 1f, 0f, 1f);
    public static readonly Color GaugeGold = new(1f, 215f / 255f, 0f, 1f);

    // One query at a time on the main thread: the results are read before the next worker asks.
    private static readonly Collider[] Results = new Collider[MaxQueryResults];
    /// <summary>
    /// Runs parallel to PayDistances: index i in both arrays means the same pay area, so a sort
    /// must move the two together.
    /// </summary>
    private static readonly IPurchaseable?[] PayCandidates = new IPurchaseable?[MaxQueryResults];
    private static readonly float[] PayDistances = new float[MaxQueryResults];

    /// <summary>Workers exhausted and not yet fed, over the whole run.</summary>
    public static int AlreadyExhaustedWorkerCount;

    /// <summary>Workers created over the whole run; the next one's avoidance priority (clamped by the agent).</summary>
    public static int agentCount;

    public BotBag? bag;
    public NavAgent? agent;
    public WorkerAnimator? animationController;

    /// <summary>
    /// Targets outlive the state that chose them: a search first resumes one that is still valid
    /// and spends no query on it.
    /// </summary>
    public CollectableMoney? targetMoney;
    public Generator? targetGenerator;
    public IPurchaseable? targetPurchasable;

    public BotProperties properties = new();

    /// <summary>
    /// Multiplier of the search radius. An empty query raises it by 1 and a find puts it back to 1;
    /// the money and pay searches share it.
    /// </summary>
    public float tries = 1f;
    public float defaultSpeed;
    /// <summary>
    /// Must cover the loose items and the generators, as a single query looks for both.
    /// </summary>
    public int maskMoney;
    public int maskBuilding;

    public GameObject? energyUI;
    public Renderable? energyBar;

    /// <summary>Length of the gauge's bar when full.</summary>
    public float energyBarLength = 0.9f;

    public Transform? thoughtBubble;
    public GameObject? exhaustSweatParticle;
    public Transform? cameraTarget;

    public State state;

    public float defaultCollectDuration = 0.1f;
    public float collectCD;
    /// <summary>
    /// Seconds left until the next item may be taken from a pile; despite the name it counts down,
    /// from collectCD to 0.
    /// </summary>
    public float collectCDPassed;

    public float botExhaustedTime;

    /// <summary>
    /// The delegates are made once, so subscribing and unsubscribing use the same instances and a
    /// delayed search allocates no new one.
    /// </summary>
    private readonly Action _onBagFilled;
    private readonly Action _onBagEmptied;
    private readonly Action<int> _onCityLevelUp;
    private readonly Action _delayedSearch;
    private bool _consuming;
    /// <summary>
    /// Stays true once the countdown has first started, so later district level-ups do not start it
    /// again.
    /// </summary>
    private bool _energyStarted;
    /// <summary>
    /// Set when OnBotExhausted has run, whereas Exhausted looks at the energy left. A worker loaded
    /// with 0 energy is Exhausted before this flag is set.
    /// </summary>
    private bool _exhausted;
    private float _fill;

    public BotController()
    {
        _onBagFilled = OnBagFilled;
        _onBagEmptied = OnBagEmptied;
        _onCityLevelUp = OnCityLevelUp;
        _delayedSearch = DelayedSearch;
    }

    /// <summary>No energy left: waits to be fed hot dogs.</summary>
    public bool Exhausted => properties.energy_duration_remain <= 0f;

    /// <summary>Hot dogs given to this worker.</summary>
    public int HotdogsEaten { get; private set; }

    /// <summary>The gauge's fill: energy left while working, feeding progress while exhausted.</summary>
    public float EnergyFill => _fill;

    /// <summary>The energy countdown runs.</summary>
    public bool Consuming => _consuming;

    /// <summary>"worker_exhaust_time"; the tunables keep it at <see cref="MinExhaustSeconds"/> or more.</summary>
    public static float ExhaustSeconds => RemoteVariables.worker_exhaust_time;

    /// <summary>
    /// At least 1, because Feed divides by it.
    /// </summary>
    private static int HotdogNeed => Math.Max(1, RemoteVariables.worker_hotdog_need);

    /// <summary>One hot dog has been given to this worker.</summary>
    public void Feed()
    {
        HotdogsEaten++;
        // A worker that still has energy only has the hot dog counted; its gauge and countdown do
        // not change.
        if (!_exhausted)
        {
            return;
        }

        // With a need of 3 the fill goes 0, 0.333, 0.667, 1. The tolerance below lets a sum of
        // rounded thirds that ends just under 1 still count as fed.
        SetFill(MathF.Min(1f, _fill + 1f / HotdogNeed));
        if (_fill < 1f - 1e-4f)
        {
            return;
        }

        _exhausted = false;
        AlreadyExhaustedWorkerCount--;
        AnalyticsExtension.LogWorkerFed(Time.time - botExhaustedTime);
        animationController?.SetBool(WorkerKeys.IsExhausted, false);
        // Must come before the two calls below: the first draws the gauge from this value, and the
        // delayed search gives up while it is 0.
        properties.energy_duration_remain = ExhaustSeconds;
        StartEnergyConsumtion();
        StartSearching(1f);
    }

    /// <summary>After the delay, starts searching for money (an exhausted worker stays idle).</summary>
    public void StartSearching(float delay) => Invoke(_delayedSearch, delay);

    public void StartEnergyConsumtion()
    {
        _energyStarted = true;
        ShowTired(false, 0f, 0.2f, Ease.InBack, GaugeGreen);

        // The ratio can pass 1 when the saved energy is more than the present full time: 90
        // seconds left of 60 gives 1.5, which SetFill cuts to 1.
        SetFill(properties.energy_duration_remain / ExhaustSeconds);
        _consuming = true;
    }

    public void OnBotExhausted()
    {
        // Stops the countdown first, so that Update does not call this method again on the next
        // frame.
        _consuming = false;
        _exhausted = true;
        properties.energy_duration_remain = 0f;
        if (!CityController.HotdogTutorialCompleted)
        {
            // Set before the stand is looked up, so the tutorial is used up even when there is no
            // stand to show.
            CityController.HotdogTutorialCompleted = true;
            if (CityController.instance?.GetTutorialHotdogStand() is { } stand)
            {
                // Handed to the camera as its callback, or run directly when there is no camera
                // manager. A hidden stand is made visible; one already visible is unlocked, if the
                // remote setting allows it.
                void Shown()
                {
                    if (!stand.gameObject.activeSelf)
                    {
                        stand.gameObject.SetActive(true);
                    }
                    else if (RemoteVariables.second_world_firstworker_free_hotdogstand)
                    {
                        stand.UnlockImmediate();
                    }
                }

                if (CameraManager.instance is { } cameras)
                {
                    cameras.ShowHotdogCamera(cameraTarget ?? transform, stand.transform, Shown);
                }
                else
                {
                    Shown();
                }
            }
        }

        ShowTired(true, 1f, 0.4f, Ease.OutBack, GaugeGold);

        // From here the gauge shows feeding progress, so it starts empty and Feed fills it.
        SetFill(0f);
        state = State.idle;
        if (agent is not null)
        {
            agent.enabled = false;
        }

        animationController?.SetBool(WorkerKeys.IsExhausted, true);
        botExhaustedTime = Time.time;
        // Logged before the increment, so the figure is the number of workers already waiting: the
        // first one logs 0.
        AnalyticsExtension.LogWorkerExhausted(AlreadyExhaustedWorkerCount);
        AlreadyExhaustedWorkerCount++;
    }

    /// <summary>Listener of the district level-up: the second district starts the countdown of workers without one.</summary>
    public void OnCityLevelUp(int level)
    {
        // The level is read from CityController, not from the argument. The test matches the one
        // in Start, so a worker gets its countdown from one place or the other, not both.
        if (!RemoteVariables.hotdog_active || CityController.CityLevel <= 1 || _energyStarted)
        {
            return;
        }

        energyUI?.SetActive(true);
        StartEnergyConsumtion();
    }

    protected override void Awake()
    {
        bag ??= GetComponentInChildren<BotBag>(true);
        agent ??= GetComponent<NavAgent>();
        animationController ??= GetComponent<WorkerAnimator>();
    }

    protected override void Start()
    {
        if (bag is not null)
        {
            bag.BagFilled += _onBagFilled;
            bag.BagEmptied += _onBagEmptied;
        }

        // This event belongs to the class, not to an instance, and outlives the worker; without
        // the removal in OnDestroy it would go on calling a destroyed one.
        CityController.OnCityLevelUp += _onCityLevelUp;

        if (agent is not null)
        {
            agent.avoidancePriority = agentCount;
        }

        agentCount++;

        // A saved position within 0.00001 of the origin counts as none: the worker keeps its spawn
        // place and gets full energy. Otherwise it returns to where it was last seen.
        if (properties.lastPosition.LengthSquared() < 1e-10f)
        {
            properties.lastEuler = transform.eulerAngles;
            properties.lastPosition = transform.position;
            properties.energy_duration_remain = ExhaustSeconds;
        }
        else
        {
            if (agent is not null)
            {
                agent.Warp(properties.lastPosition);
            }
            else
            {
                transform.position = properties.lastPosition;
            }

            transform.eulerAngles = properties.lastEuler;
        }

        collectCD = defaultCollectDuration;

        if (!RemoteVariables.hotdog_active || CityController.CityLevel < 2)
        {
            energyUI?.SetActive(false);

            // Nothing can feed it now: a worker saved exhausted would otherwise stand idle for ever.
            if (properties.energy_duration_remain <= 0f)
            {
                properties.energy_duration_remain = ExhaustSeconds;
            }
        }
        else
        {
            energyUI?.SetActive(true);
            // A worker saved with 0 energy comes through here too; its first Update finds nothing
            // left and calls OnBotExhausted, which sets the idle state and turns the agent off.
            StartEnergyConsumtion();
        }
    }

    protected override void OnDestroy()
    {
        if (bag is not null)
        {
            bag.BagFilled -= _onBagFilled;
            bag.BagEmptied -= _onBagEmptied;
        }

        CityController.OnCityLevelUp -= _onCityLevelUp;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (properties.energy_duration_remain <= 0f || bag is null)
        {
            return;
        }

        // The isCollected test keeps items already carried from being added again. Contact is
        // enough, so money lying on the way to another target is picked up too.
        if (other.gameObject.layer == CityLayers.LooseItem && other.AttachedObject.GetComponent<CollectableMoney>() is { isCollected: false } item)
        {
            bag.Add(item);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (properties.energy_duration_remain <= 0f || bag is null)
        {
            return;
        }

        var go = other.AttachedObject;

        // A monument's area is unlocked by a rewarded ad only; paying money into it would shut its exchange for good.
        if (other.gameObject.layer == CityLayers.PayArea && go.GetComponent<IPurchaseable>() is { Purchased: false, IsPayWithRewarded: false } area)
        {
            // Called on each contact step, but the bag's own cooldown spaces the payments, by 0.1
            // seconds unless changed. A bag that is only partly full pays as well when the worker
            // crosses an open area.
            bag.RemoveTo(area);
        }
        else if (go.GetComponent<Generator>() is { HasMoney: true, currencyType: CollectableCurrencyType.money } generator
                 && !bag.Full && bag.removeTime <= 0f && collectCDPassed <= 0f)
        {
            collectCDPassed = collectCD;
            bag.Add(generator.Collect());
        }
    }

    protected override void Update()
    {
        // A state set in one of these steps is acted on in the next frame, so each frame runs at
        // most one search or one move.
        switch (state)
        {
            case State.searchingMoney:
                SearchTarget();
                break;
            case State.foundMoney:
                MoveToMoney();
                break;
            case State.searchingPurchasable:
                SearchBuilding();
                break;
            case State.foundPurchasable:
                MoveToPurchasable();
                break;
            case State.foundGenerator:
                MoveToGenerator();
                break;
        }

        var speed = agent is { isActiveAndEnabled: true } a ? a.velocity.Length() : 0f;
        animationController?.SetFloat(WorkerKeys.InputMagnitude, MathF.Min(1f, speed));
        // Kept current every frame, so that whenever the properties are saved Start can put the
        // worker back in its place.
        properties.lastPosition = transform.position;
        properties.lastEuler = transform.eulerAngles;
        if (collectCDPassed > 0f)
        {
            collectCDPassed = MathF.Max(0f, collectCDPassed - Time.deltaTime);
        }

        if (cameraTarget is not null)
        {
            // Undoes any turning it picks up from the worker, so the camera's view does not swing
            // with it.
            cameraTarget.rotation = Quaternion.Identity;
        }

        if (_consuming)
        {
            properties.energy_duration_remain = MathF.Max(0f, properties.energy_duration_remain - Time.deltaTime);
            SetFill(properties.energy_duration_remain / ExhaustSeconds);
            if (properties.energy_duration_remain <= 0f)
            {
                OnBotExhausted();
            }
        }
    }

    public void SearchTarget()
    {
        if (targetMoney is not null && targetMoney.IsAlive && !targetMoney.isCollected)
        {
            state = State.foundMoney;
            return;
        }

        if (targetGenerator is not null && targetGenerator.IsAlive && targetGenerator.MinCollectable)
        {
            state = State.foundGenerator;
            return;
        }

        // Covers a worker that starts searching with a full bag, for example after being fed: no
        // filled event will come, so it is sent to pay from here.
        if (bag is { Full: true })
        {
            state = State.searchingPurchasable;
            return;
        }

        // The radius is 2000 on the first try, 4000 after one empty query, 6000 after two.
        var count = PhysicsQuery.OverlapSphere(transform.position, tries * MoneySearchRadius, Results, maskMoney);
        if (count == 0)
        {
            tries++;
            return;
        }

        var anyItem = false;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (Results[i] is { } c && c.IsAlive)
            {
                // Packs the living colliders to the front in place; kept never runs ahead of i, so
                // no unread entry is overwritten.
                Results[kept++] = c;
                anyItem |= c.AttachedObject.GetComponent<CollectableMoney>() is not null;
            }
        }

        // A worker bound to its district empties its own district's piles, unless loose money is in reach.
        if (properties.districtRestricted && !anyItem)
        {
            var own = 0;
            for (var i = 0; i < kept; i++)
            {
                if (Results[i].AttachedObject.GetComponent<Generator>() is { } g && g.districtId == properties.botDistrict)
                {
                    Results[own++] = Results[i];
                }
            }

            kept = own;
        }

        if (kept == 0)
        {
            Array.Clear(Results);
            return;
        }

        // The query gives the nearest first.
        CollectableMoney? item = null;
        Generator? generator = null;
        // Takes the first usable item and the first usable pile, and stops early once it has both.
        for (var i = 0; i < kept && (item is null || generator is null); i++)
        {
            var go = Results[i].AttachedObject;
            if (item is null && go.GetComponent<CollectableMoney>() is { currencyType: CollectableCurrencyType.money, isCollected: false } m)
            {
                item = m;
            }
            else if (generator is null && go.GetComponent<Generator>() is { currencyType: CollectableCurrencyType.money } g && g.isActiveAndEnabled)
            {
                generator = g;
            }
        }

        Array.Clear(Results);
        // Both are kept, though loose money wins even when the pile is nearer. Once the item is
        // gone the next search goes straight to the pile, if it still holds enough.
        targetMoney = item;
        targetGenerator = generator;
        if (item is not null)
        {
            state = State.foundMoney;
            tries = 1f;
        }
        else if (generator is not null)
        {
            state = State.foundGenerator;
            tries = 1f;
        }
        else
        {
            tries++;
        }
    }

    public void SearchBuilding()
    {
        // Goes back to an area not yet paid off without a new query.
        if (targetPurchasable is not null && !targetPurchasable.Purchased && IsLive(targetPurchasable))
        {
            state = State.foundPurchasable;
            return;
        }

        var count = PhysicsQuery.OverlapSphere(transform.position, tries * PaySearchRadius, Results, maskBuilding);
        if (count == 0)
        {
            tries++;
            return;
        }

        var kept = 0;
        var own = 0;
        for (var i = 0; i < count; i++)
        {
            if (Results[i] is { } c && c.IsAlive && c.AttachedObject.GetComponent<IPurchaseable>() is { CanBotPurchase: true, IsPayWithRewarded: false } p)
            {
                PayCandidates[kept++] = p;
                if (p.DistrictId == properties.botDistrict)
                {
                    own++;
                }
            }
        }

        Array.Clear(Results);
        // The district limit is softer here than for piles: with no open area in its own district,
        // the worker pays into another one.
        if (properties.districtRestricted && own > 0)
        {
            var w = 0;
            for (var i = 0; i < kept; i++)
            {
                if (PayCandidates[i]!.DistrictId == properties.botDistrict)
                {
                    PayCandidates[w++] = PayCandidates[i];
                }
            }

            kept = w;
        }

        if (kept == 0)
        {
            // PayCandidates needs no clearing here: the narrowing above runs only with at least
            // one match, so kept is 0 only when nothing was written.
            return;
        }

        // Priority first, then nearness to the player (so workers build where the player is); a stable sort keeps
        // the query's order between equals.
        var player = PlayerController.instance is { } pc ? pc.transform.position : transform.position;
        for (var i = 0; i < kept; i++)
        {
            // Squared distances sort in the same order as real ones and save the square root.
            PayDistances[i] = Vector3.DistanceSquared(PayCandidates[i]!.CenterPosition, player);
        }

        // Insertion sort. Areas with priority and squared distance (2, 10), (1, 50), (1, 20) end
        // as (1, 20), (1, 50), (2, 10), and the first becomes the target.
        for (var i = 1; i < kept; i++)
        {
            var p = PayCandidates[i]!;
            var d = PayDistances[i];
            var j = i - 1;
            while (j >= 0 && Before(p, d, PayCandidates[j]!, PayDistances[j]))
            {
                PayCandidates[j + 1] = PayCandidates[j];
                PayDistances[j + 1] = PayDistances[j];
                j--;
            }

            PayCandidates[j + 1] = p;
            PayDistances[j + 1] = d;
        }

        targetPurchasable = PayCandidates[0];
        // A static array would otherwise keep references to areas that may since have been
        // destroyed.
        Array.Clear(PayCandidates);
        state = State.foundPurchasable;
        tries = 1f;
    }

    public void MoveToMoney()
    {
        // Another collector may take the item first, so this is checked every frame; the inactive
        // test catches items that are switched off, not destroyed.
        if (targetMoney is null || !targetMoney.IsAlive || !targetMoney.gameObject.activeInHierarchy || targetMoney.isCollected)
        {
            targetMoney = null;
            state = State.searchingMoney;
            return;
        }

        GoTo(targetMoney.transform.position);
    }

    public void MoveToGenerator()
    {
        if (targetGenerator is null || !targetGenerator.IsAlive || !targetGenerator.isActiveAndEnabled || !targetGenerator.MinCollectable)
        {
            targetGenerator = null;
            // Dropped too, so that the next search does not go back to an old item but looks
            // afresh.
            targetMoney = null;
            state = State.searchingMoney;
            return;
        }

        GoTo(targetGenerator.transform.position);
    }

    public void MoveToPurchasable()
    {
        // An area paid off while money is left in the bag sends the worker on to look for the next
        // one.
        if (targetPurchasable is null || targetPurchasable.Purchased || !IsLive(targetPurchasable))
        {
            targetPurchasable = null;
            state = State.searchingPurchasable;
            return;
        }

        GoTo(targetPurchasable.CenterPosition);
    }

    /// <summary>
    /// A lower number means a higher priority. The comparison is strict, so equal areas are not
    /// swapped, which is what keeps the sort stable.
    /// </summary>
    private static bool Before(IPurchaseable a, float da, IPurchaseable b, float db) =>
        a.PurchasePriority < b.PurchasePriority || (a.PurchasePriority == b.PurchasePriority && da < db);

    /// <summary>
    /// The interface says nothing about lifetime, so the object behind it is checked when it is a
    /// component; anything else counts as live.
    /// </summary>
    private static bool IsLive(IPurchaseable p) => p is not Component c || (c.IsAlive && c.gameObject.activeInHierarchy);

    private void GoTo(Vector3 target)
    {
        if (agent is not { isActiveAndEnabled: true })
        {
            return;
        }

        // Aims at the worker's own height, so a target's raised or sunken centre does not pull the
        // destination off the ground level.
        target.Y = transform.position.Y;
        agent.destination = target;
    }

    private void DelayedSearch()
    {
        // The energy may have run out during the delay; without this test the agent would be
        // switched back on for an exhausted worker.
        if (properties.energy_duration_remain <= 0f)
        {
            return;
        }

        targetMoney = null;
        targetGenerator = null;
        targetPurchasable = null;
        if (agent is not null)
        {
            agent.enabled = true;
        }

        state = State.searchingMoney;
    }

    private void OnBagFilled()
    {
        targetMoney = null;
        targetGenerator = null;
        state = State.searchingPurchasable;
    }

    /// <summary>
    /// Also reached when a partly filled bag runs out on the way, so the worker turns back to
    /// collecting from whatever it was doing.
    /// </summary>
    private void OnBagEmptied()
    {
        targetPurchasable = null;
        state = State.searchingMoney;
    }

    // The thought bubble, the sweat and the gauge's colour tell a tired worker from a working one.
    private void ShowTired(bool tired, float bubbleScale, float seconds, Ease ease, Color gauge)
    {
        if (thoughtBubble is not null)
        {
            Tween.Kill(thoughtBubble);
            thoughtBubble.TweenScale(bubbleScale, seconds).SetEase(ease);
        }

        exhaustSweatParticle?.SetActive(tired);
        if (energyBar is not null)
        {
            energyBar.Color = gauge;
        }
    }

    private void SetFill(float fill)
    {
        _fill = MathX.Clamp01(fill);
        if (energyBar is not null)
        {
            var s = energyBar.Size;
            // The length stops at 0.001, so an empty gauge never has a zero size; half full, with
            // the default length, it is 0.9 * 0.5 = 0.45.
            energyBar.Size = new Vector3(MathF.Max(0.001f, energyBarLength * _fill), s.Y, s.Z);
        }
    }

    /// <summary>
    /// Static counters outlive the workers, so a new run would otherwise go on from the old run's
    /// counts and avoidance priorities.
    /// </summary>
    internal static void ResetStatics()
    {
        AlreadyExhaustedWorkerCount = 0;
        agentCount = 0;
    }
}
