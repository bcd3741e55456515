using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.City;

/// <summary>A district's expansion record: what has been paid into its border so far, and the price.</summary>
public sealed class DistrictPurchaseableData : IStoredRecord
{
    public int paid;

    public int price;

    [JsonIgnore]
    public bool Purchased => paid >= price;

    public DistrictPurchaseableData Copy() => new() { paid = paid, price = price };

    /// <summary>The same JSON the record serialiser writes, without a text per payment.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber(nameof(paid), paid);
        writer.WriteNumber(nameof(price), price);
        writer.WriteEndObject();
    }
}

/// <summary>
/// One district of a world: its buildings, pedestrian spawn points, expansion border, upgrade pad and two upgrade
/// records. Districts open one after another; paying the current one's expansion in full finishes it and opens the
/// next through the world controller.
/// </summary>
public sealed class District : Component
{
    /// <summary>Paid amount written when a district is unlocked as already finished: a little over the price.</summary>
    public const int UnlockedPaidExtra = 5;

    public readonly List<PurchaseableBuild> builds = new();
    public readonly List<NPCSpawnPoint> npcSpawnPoints = new();

    public ExpandZone? ExpandZone;

    /// <summary>Everything that becomes visible when the district is unlocked.</summary>
    public GameObject? levelObjects;

    public VirtualCamera? unlockCamera;

    public Upgrades? upgradeZone;

    public Transform? spawnPoint;

    public int DistrictId;

    public DistrictUpgradeData districtUpgradeLevel = new() { upgradeType = DistrictUpgradeType.districtLevel };

    public DistrictUpgradeData districtUpgradeStaff = new() { upgradeType = DistrictUpgradeType.districtStaff };

    /// <summary>The expansion record; its price is the editor price until the first frame applies the multiplier.</summary>
    public DistrictPurchaseableData purchaseableData = new();

    private readonly Action<DistrictUpgradeData, int> _onDistrictUpgraded;
    private readonly Action<HireableBot> _onHireableBotHired;
    private string? _levelKey;
    private string? _staffKey;
    private string? _expansionKey;
    private bool _subscribed;
    private bool _expansionLoaded;

    public District()
    {
        _onDistrictUpgraded = OnDistrictUpgraded;
        _onHireableBotHired = OnHireableBotHired;
    }

    /// <summary>The expansion is fully paid.</summary>
    public bool Purchased => purchaseableData.Purchased;

    /// <summary>Workers still head for the expansion.</summary>
    public bool canBotPurchase =>
        (float)purchaseableData.paid / purchaseableData.price < RemoteVariables.bot_purchaseable_percentage;

    /// <summary>Every money building of the district is bought (true when it has none).</summary>
    public bool PurchasedAll
    {
        get
        {
            for (var i = 0; i < builds.Count; i++)
            {
                var b = builds[i];
                if (b is not null && b.IsAlive && b.IsMoneyBuilding && !b.Purchased)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<PurchaseableBuild> AllBuildings => builds;

    public Vector3 SpawnPoint => (spawnPoint ?? transform).position;

    public Vector3 UpgradePoint => upgradeZone is not null ? upgradeZone.transform.position : SpawnPoint;

    /// <summary>The level objects are on: the district is current or finished.</summary>
    public bool Unlocked => levelObjects is null || levelObjects.activeSelf;

    // Loaded before any first frame: buildings read the district level on theirs.
    protected override void Awake()
    {
        LoadLevel(districtUpgradeLevel, LevelKey);
        LoadLevel(districtUpgradeStaff, StaffKey);
    }

    // Made on first use: the world controller may unlock a district before the district's own creation step.
    private string LevelKey => _levelKey ??= KeyOf(DistrictId, WorldKeys.DistrictUpgradeLevelSuffix);

    private string StaffKey => _staffKey ??= KeyOf(DistrictId, WorldKeys.DistrictUpgradeStaffSuffix);

    private string ExpansionKey => _expansionKey ??= KeyOf(DistrictId, WorldKeys.PurchaseableDataSuffix);

    /// <summary>A district's save-file key: its decimal id followed by the record's suffix.</summary>
    public static string KeyOf(int districtId, string suffix) => districtId.ToString(CultureInfo.InvariantCulture) + suffix;

    protected override void Start()
    {
        gameObject.GetComponentsInChildren(true, builds);
        gameObject.GetComponentsInChildren(true, npcSpawnPoints);

        var editorPrice = purchaseableData.price;
        // A broken record keeps its text aside (the load logs it); a finished district's unlock has already written it as paid.
        var paid = SaveFile.TryLoad<DistrictPurchaseableData>(ExpansionKey, out var saved, out _) && saved is not null ? saved.paid : purchaseableData.paid;
        purchaseableData.paid = Math.Max(0, paid);
        _expansionLoaded = true;
        var multiplier = 1f;
        if (DistrictId >= 2)
        {
            multiplier = RemoteVariables.FiniteFloat(K.DistrictPriceMultiplier, K.DistrictPriceMultiplierDefault);
        }

        purchaseableData.price = RemoteVariables.ScaledAtLeastOne(editorPrice, multiplier, K.DistrictPriceMultiplier);

        if (ExpandZone is not null)
        {
            if (CityController.CityLevel == DistrictId && Purchased && Preferences.WasDamaged)
            {
                // The level came from damaged preferences, not from an old version: the payment is the better evidence.
                EngineLog.Error(WorldTexts.LogTag, WorldTexts.ExpandRepairSkipped);
            }
            else if (CityController.CityLevel == DistrictId && Purchased)
            {
                // The district being built cannot already be paid: an earlier version left the record inconsistent.
                EngineLog.Error(WorldTexts.LogTag, WorldTexts.ExpandBug);
                AnalyticsExtension.ExpandAreaBugFix();
                purchaseableData.paid = 0;
            }

            ExpandZone.SetDistrict(this);
            ExpandZone.SetPriceText(purchaseableData.paid, purchaseableData.price);
        }

        DistrictUpgradeBar.Upgraded += _onDistrictUpgraded;
        HireableBot.HireableBotHired += _onHireableBotHired;
        _subscribed = true;

        if (Purchased)
        {
            Unlock(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            DistrictUpgradeBar.Upgraded -= _onDistrictUpgraded;
            HireableBot.HireableBotHired -= _onHireableBotHired;
            _subscribed = false;
        }

        // A scene change (moving on to another world) is neither a pause nor a quit: keep what was paid in.
        SaveAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAll();
        }
    }

    protected override void OnApplicationQuit() => SaveAll();

    /// <summary>Pays into the expansion; the payment that completes it finishes the district.</summary>
    public void Pay(int amount)
    {
        if (Purchased)
        {
            return;
        }

        PayForce(amount);
    }

    /// <summary>Pays without the already-paid guard (debug).</summary>
    public void PayForce(int amount)
    {
        purchaseableData.paid += amount;
        ExpandZone?.SetPriceText(purchaseableData.paid, purchaseableData.price);

        // Every payment is kept at once; the one that completes the border is written with the new level.
        SaveExpansion();
        if (purchaseableData.paid >= purchaseableData.price)
        {
            AudioManager.instance?.Checkout();
            CityController.instance?.LevelUp();
        }
    }

    /// <summary>Sets the paid amount and saves it (debug).</summary>
    public void SetDebugPaid(int amount)
    {
        purchaseableData.paid = amount;
        SaveExpansion();
    }

    /// <summary>Makes the district visible; with purchase its expansion also counts as bought.</summary>
    public void Unlock(bool withPurchase)
    {
        if (withPurchase)
        {
            purchaseableData.paid = purchaseableData.price + UnlockedPaidExtra;
            SaveExpansion();
            HideExpandZone();
        }

        levelObjects?.SetActive(true);
    }

    /// <summary>Unlocks with the district's cut-scene when it has one.</summary>
    public void UnlockAnimated()
    {
        if (unlockCamera is null || CameraManager.instance is not { } cameras)
        {
            Unlock(false);
            return;
        }

        cameras.ShowUnlock(unlockCamera, () => Unlock(false));
    }

    public void OnExpandZonePurchased() => UnlockAnimated();

    /// <summary>Spawns pedestrians at random spawn points of the district.</summary>
    public void GenerateNPC(int count)
    {
        if (npcSpawnPoints.Count == 0 || CityController.instance is not { } city)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var point = npcSpawnPoints[Rng.Range(0, npcSpawnPoints.Count)];
            var pedestrian = city.CreatePedestrian();
            if (pedestrian is null)
            {
                return;
            }

            pedestrian.transform.position = point.transform.position;
            pedestrian.transform.SetParent(transform, worldPositionStays: true);
        }
    }

    public void HideExpandZone() => ExpandZone?.gameObject.SetActive(false);

    public void OnDistrictUpgraded(DistrictUpgradeData data, int price)
    {
        if (data == districtUpgradeLevel)
        {
            for (var i = 0; i < builds.Count; i++)
            {
                builds[i]?.Upgrade(data.defaultLevel);
            }

            SaveFile.Save(LevelKey, districtUpgradeLevel);
        }
        else if (data == districtUpgradeStaff)
        {
            SaveFile.Save(StaffKey, districtUpgradeStaff);
        }

        SaveExpansion();
    }

    public void OnHireableBotHired(HireableBot bot)
    {
        if (bot.districtId != DistrictId)
        {
            return;
        }

        districtUpgradeStaff.defaultLevel++;
        SaveFile.Save(StaffKey, districtUpgradeStaff);
    }

    public void SaveExpansion() => SaveFile.SaveRecord(ExpansionKey, purchaseableData);

    private void SaveAll()
    {
        SaveFile.Save(LevelKey, districtUpgradeLevel);
        SaveFile.Save(StaffKey, districtUpgradeStaff);

        // Before the first frame the record still holds the editor values, not what was paid.
        if (_expansionLoaded)
        {
            SaveExpansion();
        }
    }

    private void LoadLevel(DistrictUpgradeData record, string key)
    {
        var level = record.defaultLevel;
        if (SaveFile.TryLoad<DistrictUpgradeData>(key, out var saved, out var broken) && saved is not null)
        {
            level = saved.defaultLevel;
        }
        else if (broken && record.upgradeType == DistrictUpgradeType.districtStaff)
        {
            // Each staff level brought one worker bound to the district (a hire raises it too): they tell the level.
            level = Math.Max(level, WorkersBoundHere());
        }

        // Play never lowers a level below 0; a hand-edited negative one would cut the district's income below base.
        // Nor does it raise the income level past the row's top (hires raise the staff level, so only income is held
        // to it): a hand-edited huge one would overflow the next price and push every pile and rate to extremes.
        level = Math.Max(0, level);
        if (record.upgradeType == DistrictUpgradeType.districtLevel && level > record.maxLevel && record.maxLevel >= 0)
        {
            FallbackLog.Once(WorldTexts.LogTag, string.Format(CultureInfo.InvariantCulture, WorldTexts.DistrictLevelAboveTop, DistrictId, level, record.maxLevel));
            level = record.maxLevel;
        }

        record.defaultLevel = level;
        record.districtId = DistrictId;
    }

    private int WorkersBoundHere()
    {
        var count = 0;
        foreach (var r in SaveFile.Load(WorldKeys.BotProperties, new List<BotProperties>()))
        {
            if (r is { districtRestricted: true } && r.botDistrict == DistrictId)
            {
                count++;
            }
        }

        return count;
    }
}
