using System.Collections;
using System.Globalization;
using System.Numerics;
using DravikCity.CoreSdk;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>A per-district cap on the player's upgrade levels.</summary>
public sealed class PlayerUpgradeLevel
{
    /// <summary>The district id the cap holds for.</summary>
    public int cityLevel;

    public int maxLevel;
}

/// <summary>
/// The world controller: the world's districts, which district is being built (saved across worlds), how many of this
/// world's districts are finished, and the first-play tutorial flags. It unlocks the districts when the world opens,
/// finishes a district when its expansion is paid, answers every building purchase and, with multi-world play on,
/// completes the world and moves on to the next one.
/// </summary>
public sealed class CityController : Component
{
    private const float RatePromptDelay = 3f;
    private const float SummerPanelSeconds = 20f;

    // How many district ids past the game's last one an old save's records may use.
    private const int LegacyDistrictAllowance = 64;

    public static CityController? instance { get; private set; }

    /// <summary>The player's follow camera (the avatar adjusts it through its own reference).</summary>
    public FollowCamera? thirdPersonCamera;

    /// <summary>Pedestrian walk targets among the children, collected on the first frame and after each district.</summary>
    public readonly List<NPCTarget> npcTargets = new();

    /// <summary>
    /// Hands out one pedestrian, switched on at the root and the origin (the scene's parked ones first, then new ones);
    /// districts call it when bought buildings bring people.
    /// </summary>
    public Func<GameObject>? pedestrianTemplate;

    /// <summary>Number of this world (0-based); its scene is build index <see cref="CityNo"/> + 1.</summary>
    public int CityNo;

    /// <summary>The districts of this world in order; ids continue from the previous world.</summary>
    public readonly List<District> levels = new();

    public PurchaseableBuild? tutorialHotdogStand;

    public readonly List<PlayerUpgradeLevel> playerUpgradeLevels = new();

    public SpecialEvent activeEventType;

    /// <summary>Pedestrians made in this scene; the cap on them counts here.</summary>
    public int pedestrianCount;

    /// <summary>The highest district id of the whole game; repairs of old saves never look past it.</summary>
    public int maxDistrictId = -1;

    private static readonly string[] LocalKeys = new string[GameManager.MaxCities + 1];

    private readonly Action<PurchasableBuildArgs> _onBuildPurchased;
    private readonly Action _onWorldDone;
    private bool _subscribed;
    private bool _worldCompleted;

    public CityController()
    {
        _onBuildPurchased = PurchaseableBuild_OnBuildPurchased;
        _onWorldDone = OnWorldDone;
    }

    /// <summary>Raised after a district is finished, with the number of this world's finished districts.</summary>
    public static event Action<int>? OnCityLevelUp;

    /// <summary>Money buildings of this world found bought at load or bought since.</summary>
    public static int allPurchasedBuildingLocalCount;

    /// <summary>Id of the district being built, across all worlds.</summary>
    public static int CityLevel
    {
        get => Preferences.GetInt(WorldKeys.CityLevel, 0);
        set => Preferences.SetInt(WorldKeys.CityLevel, value);
    }

    /// <summary>Districts finished in the open world.</summary>
    public static int CityLevelLocal
    {
        get => Preferences.GetInt(LocalKey(instance?.CityNo ?? GameManager.CityNo), 0);
        set => Preferences.SetInt(LocalKey(instance?.CityNo ?? GameManager.CityNo), value);
    }

    /// <summary>The first district of the game is finished.</summary>
    public static bool CityTutorialCompleted => CityLevel > 0;

    public static bool HotdogTutorialCompleted
    {
        get => Preferences.GetInt(WorldKeys.HotdogTutorialCompleted, 0) == 1;
        set => Preferences.SetInt(WorldKeys.HotdogTutorialCompleted, value ? 1 : 0);
    }

    public static bool BuildingTutorialCompleted
    {
        get => Preferences.GetInt(WorldKeys.BuildingTutorialCompleted, 0) == 1;
        set => Preferences.SetInt(WorldKeys.BuildingTutorialCompleted, value ? 1 : 0);
    }

    public static bool UpgradeTutorialCompleted
    {
        get => Preferences.GetInt(WorldKeys.UpgradeTutorialCompleted, 0) == 1;
        set => Preferences.SetInt(WorldKeys.UpgradeTutorialCompleted, value ? 1 : 0);
    }

    /// <summary>The district being built, when this world holds it.</summary>
    public District? level => FindDistrict(CityLevel);

    /// <summary>The district finished last, when this world holds it.</summary>
    public District? PrevLevel => FindDistrict(CityLevel - 1);

    /// <summary>Where the player starts: in the last finished district, or in the first one of a new world.</summary>
    public Vector3 SpawnPoint
    {
        get
        {
            var current = level;
            var previous = PrevLevel;
            if ((CityLevel == 0 || previous is null) && current is not null)
            {
                return current.SpawnPoint;
            }

            if (previous is not null)
            {
                return previous.SpawnPoint;
            }

            return PlayerController.instance?.transform.position ?? Vector3.Zero;
        }
    }

    /// <summary>Every district of this world has all its money buildings bought.</summary>
    public bool CityCompleted
    {
        get
        {
            for (var i = 0; i < levels.Count; i++)
            {
                if (!levels[i].PurchasedAll)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>This world has been completed in this scene; later purchases complete nothing.</summary>
    public bool WorldCompleted => _worldCompleted;

    /// <summary>The cap on player upgrade levels while the current district is built; 0 without a row.</summary>
    public int PlayerUpgradesMaxLevel
    {
        get
        {
            var current = CityLevel;
            for (var i = 0; i < playerUpgradeLevels.Count; i++)
            {
                if (playerUpgradeLevels[i].cityLevel == current)
                {
                    return playerUpgradeLevels[i].maxLevel;
                }
            }

            return 0;
        }
    }

    /// <summary>The id of this world's last district, or -1 without districts.</summary>
    public int LastDistrictId => levels.Count == 0 ? -1 : levels[^1].DistrictId;

    /// <summary>
    /// Whether moving on from this world reaches a world with a layout. The world number never passes the last one:
    /// a stand-in scene for a world without a layout would hand over to the saved world again and again.
    /// </summary>
    public static bool HasNextWorld(int world) => HasLayout(world + 1);

    /// <summary>The district with this id in the open world, or null.</summary>
    public static District? GetLevel(int districtId) => instance?.FindDistrict(districtId);

    public District? FindDistrict(int districtId)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i].DistrictId == districtId)
            {
                return levels[i];
            }
        }

        return null;
    }

    /// <summary>The most expensive bought building of the last finished district that can host a crime now.</summary>
    public PurchaseableBuild? GetCrimeableBuild()
    {
        var previous = PrevLevel;
        if (previous is null)
        {
            return null;
        }

        PurchaseableBuild? best = null;
        var builds = previous.builds;
        for (var i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b is null || !b.canCrimeHappen || b.crime is not null || !b.Purchased)
            {
                continue;
            }

            // Highest price first; among equal prices the earlier in the list.
            if (best is null || b.price > best.price)
            {
                best = b;
            }
        }

        return best;
    }

    /// <summary>The first bought hot-dog stand, going through the districts in order.</summary>
    public PurchaseableBuild? FirstActiveHotdogStand()
    {
        for (var i = 0; i < levels.Count; i++)
        {
            var builds = levels[i].builds;
            for (var j = 0; j < builds.Count; j++)
            {
                if (builds[j] is { currencyType: CollectableCurrencyType.hotdog } b && b.Purchased)
                {
                    return b;
                }
            }
        }

        return null;
    }

    /// <summary>The hot-dog stand of the worker tutorial.</summary>
    public PurchaseableBuild? GetTutorialHotdogStand()
    {
        if (tutorialHotdogStand is not null)
        {
            return tutorialHotdogStand;
        }

        return FirstActiveHotdogStand() ?? FirstHotdogStand(level) ?? FirstHotdogStand(PrevLevel);
    }

    /// <summary>A pedestrian from the template; null without one.</summary>
    public GameObject? CreatePedestrian() => pedestrianTemplate?.Invoke();

    protected override void Awake()
    {
        instance = this;
        allPurchasedBuildingLocalCount = 0;
        if (Preferences.WasDamaged && !Preferences.HasKey(WorldKeys.CityLevel))
        {
            RebuildLevelFromSave();
        }

        if (Preferences.WasDamaged)
        {
            RebuildTutorialFlagsFromSave();
        }

        // A saved level far beyond this world only unlocks the districts the world holds; a negative one (play never
        // writes it) would unlock none and leave the player on bare ground.
        var current = CityLevel;
        if (current < 0)
        {
            EngineLog.Error(WorldTexts.LogTag, WorldTexts.NegativeCityLevel + current.ToString(CultureInfo.InvariantCulture));
            CityLevel = current = 0;
        }

        for (var i = 0; i < levels.Count; i++)
        {
            var district = levels[i];
            if (district.DistrictId < current)
            {
                district.Unlock(true);
            }
        }

        FindDistrict(current)?.Unlock(false);

        if (HotdogTutorialCompleted && tutorialHotdogStand is not null)
        {
            EngineLog.Error(WorldTexts.LogTag, WorldTexts.HotdogTutorialCompletedLog + bool.TrueString);
            tutorialHotdogStand.gameObject.SetActive(true);
        }
    }

    protected override void Start()
    {
        PurchaseableBuild.OnBuildPurchased += _onBuildPurchased;
        _subscribed = true;
        CollectTargets();
        if (RemoteVariables.multi_world_active)
        {
            StartCoroutine(ControlIfCompletedFromOldVersion());
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            PurchaseableBuild.OnBuildPurchased -= _onBuildPurchased;
            _subscribed = false;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    public void PurchaseableBuild_OnBuildPurchased(PurchasableBuildArgs args)
    {
        if (_worldCompleted)
        {
            // The world is done and the current district belongs to the next world: a purchase here (a monument
            // during the completed screen, a stand a worker finished) must not complete the world again.
            QuorvaneLog.Log(WorldTexts.LogTag, WorldTexts.WorldCompletedAgain);
            return;
        }

        if (args.CurrencyType != CollectableCurrencyType.diamond
            && !(RemoteVariables.world_complete_no_inter && CityCompleted))
        {
            AdsManager.instance?.ShowInterstitial();
        }

        var current = level;
        current?.GenerateNPC(args.npcGenerateCount);

        if (CityLevel == 0 && current is not null)
        {
            if (!BuildingTutorialCompleted && (CityTutorial.instance?.AllTutorialBuildingsPurchased ?? true))
            {
                FinishBuildingTutorial();
            }
            else if (!UpgradeTutorialCompleted && current.PurchasedAll)
            {
                FinishUpgradeTutorial();
            }
        }

        if (RemoteVariables.multi_world_active && CityCompleted)
        {
            _worldCompleted = true;
            QuorvaneLog.Log(WorldTexts.LogTag, WorldTexts.WorldCompleted);
            AnalyticsExtension.LogDistrictCompleted(CityLevel + 1);
            CityLevel += 1;
            ShowWorldCamera();
        }

        if (args.CurrencyType == CollectableCurrencyType.money)
        {
            MissionManager.instance?.CheckAndUpdateMission(MissionType.COMPLETE_WORLD, 1);
        }
    }

    /// <summary>Finishes the current district and opens the next.</summary>
    public void LevelUp()
    {
        if (CityLevel == 0 && RemoteVariables.first_inter_tutorial)
        {
            AdsManager.instance?.ShowInterstitialForce(true);
        }

        MMVibrationManager.Haptic(HapticTypes.Success);
        AnalyticsExtension.LogDistrictCompleted(CityLevel + 1);
        level?.HideExpandZone();
        CityLevelLocal += 1;
        CityLevel += 1;
        AnalyticsExtension.LogDistrictStarted(CityLevel + 1);
        OnCityLevelUp?.Invoke(CityLevelLocal);
        level?.UnlockAnimated();
        CollectTargets();

        if (CityLevel == 1)
        {
            RatePopupController.Instance?.Show(RatePromptDelay);
            GameManager.instance?.CheckAutoInter();
        }
        else
        {
            AdsManager.instance?.ShowInterstitial();
        }

        if (RemoteVariables.summer_event_active)
        {
            UIController.instance?.CheckSummerEvent();
            if (CityLevel == 1)
            {
                UIController.instance?.ShowSummerEventPanel(SummerPanelSeconds);
            }
        }

        if (RemoteVariables.mission_system && CityLevel == 2)
        {
            UIController.instance?.ForceMissionPopUp();
        }
    }

    public void FinishBuildingTutorial() => CityTutorial.instance?.FinishBuildingTutorial();

    public void FinishUpgradeTutorial() => CityTutorial.instance?.FinishUpgradeTutorial();

    /// <summary>The summer look on every skin of the world.</summary>
    public void ChangeSkinsForEvent(SpecialEvent eventType)
    {
        activeEventType = SpecialEvent.SummerEvent;
        foreach (var skin in GetComponentsInChildren<IChangeablebleSkin>(true))
        {
            skin.SetEventSkin(eventType);
        }
    }

    public void BackToDefaultSkin()
    {
        activeEventType = SpecialEvent.none;
        foreach (var skin in GetComponentsInChildren<IChangeablebleSkin>(true))
        {
            skin.SetDefaultSkin();
        }
    }

    /// <summary>
    /// One frame after the first: a completed world moves on to the next, and an old save whose first world had more
    /// districts is repaired. Only the saved world counts its own completion; another world opened by mistake hands
    /// over to the saved one unchanged.
    /// </summary>
    private IEnumerator ControlIfCompletedFromOldVersion()
    {
        yield return null;
        var saved = GameManager.CityNo;
        if (!HasLayout(saved))
        {
            // Written by a build that moved on past the last world: back to the last one there is.
            saved = LastWorldUpTo(saved);
            QuorvaneLog.Log(WorldTexts.LogTag, WorldTexts.SavedWorldPastLast + saved.ToString(CultureInfo.InvariantCulture));
            GameManager.CityNo = saved;
        }

        if (saved != CityNo)
        {
            QuorvaneLog.Log(WorldTexts.LogTag, WorldTexts.SavedWorldElsewhere);
            GameManager.LoadWorld();
            yield break;
        }

        if (CityCompleted && !HasNextWorld(GameManager.CityNo))
        {
            // The last world, finished: the player stays in it, and buying what is left completes nothing again.
            _worldCompleted = true;
            yield break;
        }

        if (CityCompleted)
        {
            // Completing the world already advanced the level when it happened; only a save that stopped before
            // that (an older version) still names a district of this world.
            if (CityLevel <= LastDistrictId)
            {
                CityLevel += 1;
            }

            _worldCompleted = true;
            GameManager.CityNo += 1;
            GameManager.LoadWorld();
            yield break;
        }

        if (CityLevel >= levels.Count && GameManager.CityNo == 0 && levels.Count > 0 && Preferences.WasDamaged)
        {
            EngineLog.Error(WorldTexts.LogTag, WorldTexts.LongWorldRepairSkipped);
        }
        else if (CityLevel >= levels.Count && GameManager.CityNo == 0 && levels.Count > 0)
        {
            RepairLongFirstWorld();

            // The repair completes the world even when a building of it is still unbought; buying it later must not
            // complete the world a second time.
            _worldCompleted = true;
            ShowWorldCamera();
        }
    }

    // A save from a version whose first world had more districts: their records go and the level becomes the first
    // district of the next world.
    private void RepairLongFirstWorld()
    {
        var last = LastDistrictId;
        var current = CityLevel;
        if (current == last)
        {
            CityLevel = last + 1;
            return;
        }

        if (current < last)
        {
            return;
        }

        // Records exist only for districts some version of the game has had; a corrupt huge level must not loop for ever.
        var upTo = (int)Math.Min(current, (long)Math.Max(maxDistrictId, last) + LegacyDistrictAllowance);
        for (var d = last + 1; d <= upTo; d++)
        {
            SaveFile.DeleteKey(District.KeyOf(d, WorldKeys.DistrictUpgradeLevelSuffix));
            SaveFile.DeleteKey(District.KeyOf(d, WorldKeys.DistrictUpgradeStaffSuffix));
            SaveFile.DeleteKey(District.KeyOf(d, WorldKeys.PurchaseableDataSuffix));
        }

        var bots = SaveFile.Load(WorldKeys.BotProperties, new List<BotProperties>());
        bots.RemoveAll(b => b.botDistrict > last && b.botDistrict <= current);
        SaveFile.Save(WorldKeys.BotProperties, bots);
        CityLevel = last + 1;
    }

    // The preferences lost the level: the districts whose border the save file holds as paid are finished, in order.
    private void RebuildLevelFromSave()
    {
        var finished = 0;
        var next = -1;
        for (var i = 0; i < levels.Count; i++)
        {
            var id = levels[i].DistrictId;
            next = id;
            if (!SaveFile.TryLoad<DistrictPurchaseableData>(District.KeyOf(id, WorldKeys.PurchaseableDataSuffix), out var record, out _)
                || record is null || record.price <= 0 || record.paid < record.price)
            {
                break;
            }

            finished++;
            next = id + 1;
        }

        if (finished == 0)
        {
            return;
        }

        CityLevel = next;
        CityLevelLocal = finished;
        BuildingTutorialCompleted = true;
        UpgradeTutorialCompleted = true;
        EngineLog.Error(WorldTexts.LogTag, WorldTexts.LevelRebuilt + next.ToString(CultureInfo.InvariantCulture));
    }

    // The preferences lost a tutorial flag, also when no district is finished yet. Left unset, the tutorial block would
    // stay in front of bought tutorial buildings with nothing left to buy, or the fake block before the border and the
    // upgrade pad at nothing once every building stands. The save file's bought buildings and border tell how far the
    // first district got. A flag that survived is kept as it is.
    private void RebuildTutorialFlagsFromSave()
    {
        var buildingLost = !Preferences.HasKey(WorldKeys.BuildingTutorialCompleted);
        var upgradeLost = !Preferences.HasKey(WorldKeys.UpgradeTutorialCompleted);
        if (!buildingLost && !upgradeLost)
        {
            return;
        }

        bool buildingDone;
        bool upgradeDone;
        if (CityNo > 0 || CityLevel > 0)
        {
            buildingDone = upgradeDone = true;
        }
        else
        {
            // Before any first frame: the buildings have not read their records yet, so the save file is read here.
            var tutorial = GetComponentInChildren<CityTutorial>(true);
            buildingDone = tutorial is null || AllBoughtInSave(tutorial.tutorialBuildings, moneyOnly: false);
            upgradeDone = levels.Count > 0
                && (BorderPaidInSave(levels[0]) || AllBoughtInSave(levels[0].GetComponentsInChildren<PurchaseableBuild>(true), moneyOnly: true));
            buildingDone |= upgradeDone;
        }

        if (buildingLost && buildingDone)
        {
            BuildingTutorialCompleted = true;
        }

        if (upgradeLost && upgradeDone)
        {
            UpgradeTutorialCompleted = true;
        }

        EngineLog.Error(WorldTexts.LogTag, string.Format(CultureInfo.InvariantCulture, WorldTexts.TutorialFlagsRebuilt,
            BuildingTutorialCompleted, UpgradeTutorialCompleted));
    }

    // The first district's prices are the editor's own (the remote multipliers start at the next one).
    private static bool AllBoughtInSave(IReadOnlyList<PurchaseableBuild> builds, bool moneyOnly)
    {
        for (var i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b is null || (moneyOnly && !b.IsMoneyBuilding))
            {
                continue;
            }

            var paid = SaveFile.LoadInt(string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, b.buildId), 0);
            var standing = SaveFile.TryLoad<GeneratorData>(string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, b.buildId), out var record, out _)
                && record is { Active: true };
            if (b.price > 0 && paid < b.price && !standing)
            {
                return false;
            }
        }

        return true;
    }

    // Any payment into the first border: it opens only after the upgrade tutorial.
    private static bool BorderPaidInSave(District district) =>
        SaveFile.TryLoad<DistrictPurchaseableData>(District.KeyOf(district.DistrictId, WorldKeys.PurchaseableDataSuffix), out var record, out _)
        && record is { paid: > 0 };

    private void ShowWorldCamera()
    {
        if (CameraManager.instance is { } cameras)
        {
            cameras.ShowWorldCamera(_onWorldDone);
        }
        else
        {
            OnWorldDone();
        }
    }

    private void OnWorldDone()
    {
        AnalyticsExtension.LogCityCompletedEvent(GameManager.CityNo);
        if (HasNextWorld(GameManager.CityNo))
        {
            GameManager.CityNo += 1;
        }
        else
        {
            QuorvaneLog.Log(WorldTexts.LogTag, WorldTexts.LastWorldCompleted);
        }

        UIController.instance?.LevelCompleted();
    }

    private static bool HasLayout(int world) =>
        world >= 0 && world <= GameManager.MaxCities && WorldLayoutLoader.Find(world) is not null;

    // The highest world with a layout at or below this one; 0 when there is none.
    private static int LastWorldUpTo(int world)
    {
        var w = Math.Clamp(world, 0, GameManager.MaxCities);
        while (w > 0 && !HasLayout(w))
        {
            w--;
        }

        return w;
    }

    private void CollectTargets() => gameObject.GetComponentsInChildren(false, npcTargets);

    private static PurchaseableBuild? FirstHotdogStand(District? district)
    {
        if (district is null)
        {
            return null;
        }

        var builds = district.builds;
        for (var i = 0; i < builds.Count; i++)
        {
            if (builds[i] is { currencyType: CollectableCurrencyType.hotdog } b)
            {
                return b;
            }
        }

        return null;
    }

    private static string LocalKey(int world)
    {
        if (world < 0 || world >= LocalKeys.Length)
        {
            return string.Format(CultureInfo.InvariantCulture, WorldKeys.CityLevelLocal, world);
        }

        return LocalKeys[world] ??= string.Format(CultureInfo.InvariantCulture, WorldKeys.CityLevelLocal, world);
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnCityLevelUp = null;
        allPurchasedBuildingLocalCount = 0;
    }
}
