using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.City;

/// <summary>
/// Payload of <see cref="PurchaseableBuild.OnBuildPurchased"/>: the people the building brings and its currency. A
/// value, so a purchase in the middle of play makes no object for it.
/// </summary>
public struct PurchasableBuildArgs
{
    public int npcGenerateCount;

    public CollectableCurrencyType CurrencyType;
}

/// <summary>A snapshot of a building's editor values for an editing tool.</summary>
public sealed class BuildingEditorData
{
    public int id;
    public string name = "";
    public int npcCount;
    public int price;
    public int capacity;
    public float generatePerSecond;
    public GameObject? obj;
}

/// <summary>
/// One buyable building of a district with its pay area, generator and crime area. It works out its price, pile
/// capacity and rate from its editor values, the tunables and the district's level, shows itself unbuilt, rising or
/// built in the style the tunables choose (grey while unbought, in colour once it stands), and announces every
/// completed purchase through <see cref="OnBuildPurchased"/>.
/// </summary>
public sealed class PurchaseableBuild : Component
{
    /// <summary>Height of the pay area, pile and crime area in front of the building.</summary>
    public const float AreaHeight = 3.3f;

    private const float PopInSeconds = 0.4f;
    private const float PunchShare = 0.2f;
    private const float PunchSeconds = 0.3f;
    private const float SunkOffset = 0.05f;

    /// <summary>Money buildings bought or found bought in this process; never reset by a world load.</summary>
    public static int allPurchasedBuildingCount;

    public Purchaseable? purchasable;
    public Generator? generator;
    public CrimeArea? crimeArea;

    /// <summary>The building's own meshes (not its pay area, pad, crime area or labels), collected on the first frame.</summary>
    public readonly List<Renderable> meshes = new();

    public int npcGenerateCount;
    public int buildId;
    public int price;
    public int capacity;
    public CollectableCurrencyType currencyType;
    public int capacityTemp;
    public int districtId;
    public float generatePerSecond;
    public bool canCrimeHappen = true;
    public int generatePerSecondTemp;

    /// <summary>Share of the base values added per district level.</summary>
    public float upgradeMultiplier = 0.25f;

    public Transform? moneyTarget;

    /// <summary>The main body; its size and pose size the pay, pile and crime areas.</summary>
    public Renderable? mainMesh;

    public GameObject? dashedGround;
    public GameObject? invisibleWall;
    public Crime? crime;
    public Vector3 scale = Vector3.One;
    public MonumentUpgradeArea? monumentUpgradeArea;
    public int currencyAmount = 100;
    public Vector3 cachedPosition;
    public float maxY = -1f;

    private readonly Action _onPurchase;
    private readonly Action _onPaid;
    private readonly Action<Crime> _onCrimeCompleted;
    private readonly Action<Crime> _onCrimeStopped;
    private readonly Action<MonumentUpgradeBarData, int, int> _onMonumentUpgraded;
    private readonly Action<float> _adjustMeshY;
    private float _priceMultiplier = 1f;
    private bool _subscribed;
    private bool _monumentSubscribed;
    private Purchaseable? _subscribedArea;

    public PurchaseableBuild()
    {
        _onPurchase = Purchasable_OnPurchase;
        _onPaid = Purchaseable_OnPaid;
        _onCrimeCompleted = OnCrimeCompleted;
        _onCrimeStopped = OnCrimeStopped;
        _onMonumentUpgraded = MonumentUpgrade;
        _adjustMeshY = AdjustMeshYPosition;
    }

    /// <summary>Raised once per completed purchase of any building.</summary>
    public static event Action<PurchasableBuildArgs>? OnBuildPurchased;

    /// <summary>The pay area's paid amount has reached its price (looked up again, switched-off areas included).</summary>
    public bool Purchased
    {
        get
        {
            purchasable = GetComponentInChildren<Purchaseable>(true);
            return purchasable is not null && purchasable.Purchased;
        }
    }

    /// <summary>The building stands: its generator's saved state is active.</summary>
    public bool Standing => generator is not null && generator.generatorData.Active;

    public bool IsMoneyBuilding => currencyType == CollectableCurrencyType.money;

    private static int Style => RemoteVariables.building_progress;

    /// <summary>The price is waived and the building stands at once (the worker tutorial's free hot-dog stand).</summary>
    public void UnlockImmediate()
    {
        price = 0;
        ResetBuilding();
    }

    /// <summary>Asks the parent district for the people this building brings.</summary>
    public void GenerateNPC() => GetComponentInParent<District>(true)?.GenerateNPC(npcGenerateCount);

    public BuildingEditorData GetEditorData() => new()
    {
        id = buildId,
        name = gameObject.name,
        npcCount = npcGenerateCount,
        price = price,
        capacity = capacity,
        generatePerSecond = generatePerSecond,
        obj = gameObject,
    };

    public void SetEditorData(BuildingEditorData data)
    {
        price = data.price;
        capacity = data.capacity;
        generatePerSecond = data.generatePerSecond;
        npcGenerateCount = data.npcCount;
    }

    protected override void Awake()
    {
        if ((currencyType == CollectableCurrencyType.hotdog && !RemoteVariables.hotdog_active)
            || (currencyType == CollectableCurrencyType.diamond && !RemoteVariables.monument_active))
        {
            gameObject.SetActive(false);
            return;
        }

        crime = null;
    }

    protected override void Start()
    {
        purchasable = GetComponentInChildren<Purchaseable>(true);
        generator = GetComponentInChildren<Generator>(true);
        crimeArea = GetComponentInChildren<CrimeArea>(true);
        if (purchasable is null || generator is null)
        {
            QuorvaneLog.LogError(WorldTexts.LogTag, "building " + buildId + " lacks its pay area or generator");
            return;
        }

        if (currencyType == CollectableCurrencyType.diamond)
        {
            MonumentUpgradeBar.MonumentUpgraded += _onMonumentUpgraded;
            _monumentSubscribed = true;
        }

        CollectMeshes();

        // Room for the sparkle or smoke that attaches to the building when it is bought or burns down.
        mainMesh?.transform.ReserveChildren(mainMesh.transform.childCount + 1);
        cachedPosition = transform.position;
        dashedGround?.SetActive(false);

        if (Style == 1)
        {
            EnableMeshes(false);
        }

        if (Style is 1 or 2 or 3)
        {
            moneyTarget = purchasable.transform;
        }

        purchasable.generateIndicator = generator.gameObject;
        purchasable.moneyTarget = moneyTarget;

        Crime.OnCrimeCompleted += _onCrimeCompleted;
        Crime.OnCrimeStopped += _onCrimeStopped;
        purchasable.OnPurchase += _onPurchase;
        purchasable.OnPaid += _onPaid;
        _subscribedArea = purchasable;
        _subscribed = true;
        invisibleWall?.SetActive(RemoteVariables.invisible_wall_active);

        districtId = GetComponentInParent<District>(true)?.DistrictId ?? 0;
        var incomeMultiplier = 1f;
        _priceMultiplier = 1f;
        if (districtId > 0)
        {
            incomeMultiplier = RemoteVariables.FiniteFloat(K.IncomeMultiplier, K.IncomeMultiplierDefault);
            _priceMultiplier = RemoteVariables.FiniteFloat(K.BuildingPriceMultiplier, K.BuildingPriceMultiplierDefault);
        }

        capacityTemp = RemoteVariables.ScaledAtLeastOne(capacity, incomeMultiplier, K.IncomeMultiplier);

        // A rate below 1 (the diamond building's) rounds as it always has; its working rate comes from elsewhere. A
        // negative multiplier must not give it a negative rate, which would lay an item every frame.
        generatePerSecondTemp = generatePerSecond >= 1f
            ? RemoteVariables.ScaledAtLeastOne(generatePerSecond, incomeMultiplier, K.IncomeMultiplier)
            : Math.Max(0, MathX.RoundToInt(incomeMultiplier * generatePerSecond));
        var level = CityController.GetLevel(districtId)?.districtUpgradeLevel.defaultLevel ?? 0;
        ApplyLevel(level);

        var (width, frontOffset) = Footprint();

        currencyAmount = 100;
        if (currencyType == CollectableCurrencyType.hotdog)
        {
            generatePerSecond = RemoteVariables.hot_dog_per_second;
            capacity = RemoteVariables.hot_dog_stand_upper_limit;
            currencyAmount = 1;
        }
        else if (currencyType == CollectableCurrencyType.diamond && monumentUpgradeArea is { } monument)
        {
            currencyAmount = RemoteVariables.diamond_cash_count + (int)monument.GetBarData(MonumentUpgradeType.diamondValue).TotalUpgradeAmount;
            capacity = RemoteVariables.monument_build_default_capacity + (int)monument.GetBarData(MonumentUpgradeType.capacity).TotalUpgradeAmount;
            generatePerSecond = RemoteVariables.monument_build_default_per_second + monument.GetBarData(MonumentUpgradeType.diamondPerSeconds).TotalUpgradeAmount;
        }

        purchasable.SetId(buildId);
        purchasable.districtId = districtId;
        purchasable.SetPrice(RemoteVariables.ScaledAtLeastOne(price, _priceMultiplier, K.BuildingPriceMultiplier));
        purchasable.SetCurrencyType(currencyType);
        purchasable.SetSize(width, AreaHeight, frontOffset);

        generator.SetId(buildId);
        generator.districtId = districtId;
        generator.capacity = capacity;
        generator.amountPerSecond = generatePerSecond;
        generator.currencyType = currencyType;
        generator.SetSize(width, AreaHeight, frontOffset);
        generator.currencyAmount = currencyAmount;
        generator.CachePosition();
        if (crimeArea is not null)
        {
            crimeArea.SetSize(width, AreaHeight, frontOffset);
            crimeArea.CachePosition();
        }

        ResetBuilding();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Crime.OnCrimeCompleted -= _onCrimeCompleted;
            Crime.OnCrimeStopped -= _onCrimeStopped;
            if (_subscribedArea is not null)
            {
                _subscribedArea.OnPurchase -= _onPurchase;
                _subscribedArea.OnPaid -= _onPaid;
            }

            _subscribed = false;
        }

        if (_monumentSubscribed)
        {
            MonumentUpgradeBar.MonumentUpgraded -= _onMonumentUpgraded;
            _monumentSubscribed = false;
        }

        // A pad never bought never woke, so it gets no destroy of its own to stop listening with.
        generator?.StopListening();
    }

    /// <summary>Shows the building as built or unbuilt from its generator's saved state.</summary>
    public void ResetBuilding()
    {
        if (purchasable is null || generator is null)
        {
            return;
        }

        if (price <= 0)
        {
            generator.generatorData.Active = true;
        }

        // The generator's record was lost; a pay area paid in full still says the building stands.
        if (generator.recordRebuilt && purchasable.Purchased)
        {
            generator.generatorData.Active = true;
        }

        if (generator.generatorData.Active)
        {
            EnableMeshes(true);
            EnableAndHideMeshes(1f, false);
            HideMeshes(1f);
            purchasable.gameObject.SetActive(false);
            generator.Activate(true);
            GenerateNPC();
        }
        else
        {
            EnableMeshes(false);
            EnableAndHideMeshes(0f, false);
            HideMeshes(PaidShare());
            scale = transform.localScale;
            transform.localScale = Vector3.Zero;
            transform.TweenScale(scale, PopInSeconds).SetEase(Ease.OutBack);
        }

        ResetMaterial();
        if (Purchased && IsMoneyBuilding)
        {
            allPurchasedBuildingCount++;
            CityController.allPurchasedBuildingLocalCount++;
        }

        if (Purchased && currencyType == CollectableCurrencyType.diamond)
        {
            monumentUpgradeArea?.Open();
        }
    }

    /// <summary>Applies a district level to a money building's pile and rate; every building pops.</summary>
    public void Upgrade(int level)
    {
        if (IsMoneyBuilding)
        {
            ApplyLevel(level);
            if (generator is not null)
            {
                generator.capacity = capacity;
                generator.amountPerSecond = generatePerSecond;
                generator.Restart();
            }
        }

        Punch(Ease.InOutSine);
    }

    /// <summary>A monument's upgrade: only the monument whose id it names changes.</summary>
    public void MonumentUpgrade(MonumentUpgradeBarData data, int paid, int monumentID)
    {
        if (monumentID != buildId)
        {
            return;
        }

        switch (data.upgradeType)
        {
            case MonumentUpgradeType.diamondPerSeconds:
                generatePerSecond = RemoteVariables.monument_build_default_per_second + data.TotalUpgradeAmount;
                if (generator is not null)
                {
                    generator.amountPerSecond = generatePerSecond;
                    generator.Restart();
                }

                break;
            case MonumentUpgradeType.capacity:
                capacity = RemoteVariables.monument_build_default_capacity + (int)data.TotalUpgradeAmount;
                if (generator is not null)
                {
                    generator.capacity = capacity;
                    generator.Restart();
                }

                break;
            case MonumentUpgradeType.diamondValue:
                currencyAmount = RemoteVariables.diamond_cash_count + (int)data.TotalUpgradeAmount;
                if (generator is not null)
                {
                    generator.currencyAmount = currencyAmount;
                    generator.ChangeActiveDiamondCurrencyAmount();
                }

                break;
        }

        Punch(Ease.InOutSine);
    }

    /// <summary>The crime manager has set <see cref="crime"/>: production stops and the crime area shows.</summary>
    public void ActivateCrime()
    {
        if (crime is null || generator is null || purchasable is null)
        {
            return;
        }

        crimeArea?.SetCrime(crime);
        if (crime.type == CrimeType.robbery)
        {
            generator.Stop();
        }
        else
        {
            // Until the fire is lost the saved records keep the building standing: a quit during the fire must not
            // leave it unbuilt for good.
            generator.holdStandingRecord = true;
            purchasable.holdPaidRecord = true;
            generator.Disable();
            purchasable.Disable();
        }

        generator.gameObject.SetActive(false);
        crimeArea?.gameObject.SetActive(true);
    }

    public void OnCrimeStopped(Crime stopped)
    {
        if (stopped != crime || crime is null || generator is null || purchasable is null)
        {
            return;
        }

        crimeArea?.gameObject.SetActive(false);
        ReleaseCrimeHold();
        purchasable.Restore();
        ActivateMeshes();
        generator.Activate(false);
        ParticleManager.instance?.RenewBuilding(mainMesh);
    }

    public void OnCrimeCompleted(Crime completed)
    {
        if (completed != crime || crime is null || generator is null || purchasable is null)
        {
            return;
        }

        crimeArea?.gameObject.SetActive(false);
        ReleaseCrimeHold();
        if (crime.type == CrimeType.robbery)
        {
            AnalyticsExtension.LogRobberyEnded(WorldTexts.TimeEnded);
            purchasable.Restore();
            ActivateMeshes();
            generator.Activate(false);
            return;
        }

        // Burnt down: the building must be bought again at its first price.
        ParticleManager.instance?.FailSmoke(mainMesh);
        AnalyticsExtension.LogFireEnded(WorldTexts.TimeEnded);
        EnableMeshes(false);
        EnableAndHideMeshes(0f, false);
        HideMeshes(PaidShare());
        purchasable.gameObject.SetActive(true);
        purchasable.SetPrice(RemoteVariables.ScaledAtLeastOne(price, _priceMultiplier, K.BuildingPriceMultiplier));
        ResetMaterial();

        // The fire is lost: only now is the building saved as unbuilt.
        purchasable.Save();
        generator.Save();
    }

    private void ReleaseCrimeHold()
    {
        if (generator is not null)
        {
            generator.holdStandingRecord = false;
        }

        if (purchasable is not null)
        {
            purchasable.holdPaidRecord = false;
        }
    }

    /// <summary>The pay area is fully paid; it saves, starts the generator and closes itself after this returns.</summary>
    public void Purchasable_OnPurchase()
    {
        AnalyticsExtension.LogBuildingPurchased(
            buildId, allPurchasedBuildingCount, IsMoneyBuilding ? WorldTexts.RegularBuilding : WorldTexts.HotdogStand);
        if (IsMoneyBuilding)
        {
            allPurchasedBuildingCount++;
            CityController.allPurchasedBuildingLocalCount++;
        }

        MMVibrationManager.Haptic(HapticTypes.Success);
        AudioManager.instance?.Checkout();

        ResetMaterial();
        if (Style == 1)
        {
            EnableMeshes(true);
        }

        if (Style == 2)
        {
            EnableAndHideMeshes(1f, true);
        }

        ActivateMeshes();
        OnBuildPurchased?.Invoke(new PurchasableBuildArgs { npcGenerateCount = npcGenerateCount, CurrencyType = currencyType });

        if (currencyType == CollectableCurrencyType.diamond)
        {
            MissionManager.instance?.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);
            monumentUpgradeArea?.Open();
        }
    }

    /// <summary>Each payment: in the rising style the building comes up with what is paid.</summary>
    public void Purchaseable_OnPaid() => HideMeshes(PaidShare());

    /// <summary>Style 1 only: switches the building's meshes on or off.</summary>
    public void EnableMeshes(bool enable)
    {
        if (Style != 1)
        {
            return;
        }

        for (var i = 0; i < meshes.Count; i++)
        {
            meshes[i].gameObject.SetActive(enable);
        }
    }

    /// <summary>Style 2 only: shows the building risen by a share of its height, at once or animated.</summary>
    public void EnableAndHideMeshes(float showAmount, bool animateIn)
    {
        if (Style != 2)
        {
            return;
        }

        MeasureMaxY();
        if (!animateIn)
        {
            AdjustMeshYPosition(showAmount);
            return;
        }

        var from = 0f;
        Tween.To(() => from, _adjustMeshY, showAmount, RemoteVariables.building_progress_animatein_duration).SetTarget(this);
    }

    /// <summary>Style 3 only: sinks the building by the share still unpaid.</summary>
    public void HideMeshes(float showAmount)
    {
        if (Style != 3)
        {
            return;
        }

        MeasureMaxY();
        AdjustMeshYPosition(showAmount);
    }

    /// <summary>Style 0 only: every mesh pops.</summary>
    public void ActivateMeshes()
    {
        if (Style != 0)
        {
            return;
        }

        for (var i = 0; i < meshes.Count; i++)
        {
            var t = meshes[i].transform;
            t.TweenPunchScale(t.localScale * PunchShare, PunchSeconds, 1, 1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>Places the building lowered by the part not shown; its areas stay where they were captured.</summary>
    public void AdjustMeshYPosition(float from)
    {
        transform.position = cachedPosition - new Vector3(0f, (1f - from) * Math.Max(0f, maxY) + SunkOffset, 0f);
        if (generator is not null)
        {
            generator.transform.position = generator.cachedPosition;
        }

        if (purchasable is not null)
        {
            purchasable.transform.position = purchasable.cachedPosition;
        }

        if (crimeArea is not null)
        {
            crimeArea.transform.position = crimeArea.cachedPosition;
        }
    }

    /// <summary>Grey while unbuilt and unpaid, in colour otherwise.</summary>
    public void ResetMaterial()
    {
        var colour = Standing || Purchased;
        var saturation = colour ? 1f : 0f;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            m.Saturation = saturation;

            // Unbought buildings also go a little see-through, so they read as "not here yet".
            m.Alpha = colour ? 1f : UnboughtAlpha;
        }

        if (colour)
        {
            ParticleManager.instance?.RenewBuilding(mainMesh);
        }
    }

    /// <summary>Opacity of an unbought building's meshes.</summary>
    public const float UnboughtAlpha = 0.8f;

    private float PaidShare() =>
        purchasable is null || purchasable.price <= 0 ? 1f : (float)purchasable.paid / purchasable.price;

    private void ApplyLevel(int level)
    {
        capacity = WithLevel(capacityTemp, level);
        generatePerSecond = WithLevel(generatePerSecondTemp, level);
    }

    // A base value a remote multiplier took to the top of the 32-bit range must not wrap to a negative capacity or
    // rate once the district is upgraded: the sum is worked out wide and stays at the top.
    private int WithLevel(int baseValue, int level)
    {
        var sum = baseValue + Math.Round(upgradeMultiplier * ((double)level * baseValue), MidpointRounding.ToEven);
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    private (float Width, float FrontOffset) Footprint()
    {
        if (mainMesh is null)
        {
            return (AreaHeight, 0f);
        }

        var t = mainMesh.transform;
        var sizeX = mainMesh.Size.X * t.localScale.X;
        var sizeZ = mainMesh.Size.Z * t.localScale.X;
        var turned = MathF.Abs(MathX.Wrap360(t.localEulerAngles.Y) - 90f) < 0.001f;
        var width = turned ? sizeZ : sizeX;
        var depth = turned ? sizeX : sizeZ;
        return (width, t.localPosition.Z - depth / 2f);
    }

    private void Punch(Ease ease)
    {
        var t = transform;
        t.TweenPunchScale(t.localScale * PunchShare, PunchSeconds, 1, 1f).SetEase(ease);
    }

    private void CollectMeshes()
    {
        meshes.Clear();
        Collect(transform);
    }

    // The pay area's sign, the pad and the crime area are not part of the building's body, and neither are labels.
    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        if (t != transform && (go.GetComponent<Purchaseable>() is not null || go.GetComponent<Generator>() is not null
            || go.GetComponent<CrimeArea>() is not null || go.GetComponent<MonumentUpgradeArea>() is not null))
        {
            return;
        }

        if (go.GetComponent<Renderable>() is { } r && go.GetComponent<WorldText>() is null)
        {
            meshes.Add(r);
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    private void MeasureMaxY()
    {
        if (maxY >= 0f)
        {
            return;
        }

        var top = 0f;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            var t = m.transform;
            var centre = t.TransformPoint(m.Offset).Y;
            var extent = MathF.Abs(m.Size.Y * t.lossyScale.Y) * 0.5f;
            top = MathF.Max(top, centre + extent);
        }

        maxY = top;
    }

    internal static void ResetStatics()
    {
        allPurchasedBuildingCount = 0;
        OnBuildPurchased = null;
    }
}
