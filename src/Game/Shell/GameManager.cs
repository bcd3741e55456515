using System.Collections;
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Shell;

/// <summary>
/// The game shell's bootstrap in every world scene: world number and progress flags, the interstitial pacing rule,
/// world loading, the automatic interstitial, the missions' start and the first district start.
/// </summary>
public class GameManager : Component
{
    /// <summary>Highest world number that moving on may reach.</summary>
    public const int MaxCities = 5;

    /// <summary>The booster tutorial's last stage.</summary>
    public const int BoosterTutorialFinished = 3;

    /// <summary>Buildings bought from which the booster tutorial counts as done.</summary>
    public const int BoosterTutorialBuildingCount = 5;

    /// <summary>Seconds between the automatic interstitial's tries once it has started.</summary>
    public const float AutoInterRepeatSeconds = 5f;

    public static GameManager? instance;

    private static int _totalCollected;
    private static bool _totalCollectedDirty;

    /// <summary>The scene's missions, set by the scene builder.</summary>
    public MissionManager? missionManager;

    private Action? _autoInter;

    /// <summary>Lifetime count of collected money; raised by the pick-up code and stored in the save file.</summary>
    public static int TotalCollected
    {
        get => _totalCollected;
        set
        {
            if (value == _totalCollected)
            {
                return;
            }

            _totalCollected = value;
            _totalCollectedDirty = true;
        }
    }

    /// <summary>
    /// Counts collected money; the record stays 32-bit, so the total stops at its maximum instead of wrapping negative.
    /// </summary>
    public static void AddCollected(int amount) => TotalCollected = (int)Math.Clamp((long)_totalCollected + amount, 0, int.MaxValue);

    /// <summary>Current world number (0-based).</summary>
    public static int CityNo
    {
        get => Preferences.GetInt(ShellKeys.WorldNo, 0);
        set => Preferences.SetInt(ShellKeys.WorldNo, value);
    }

    public static int BoosterTutorialStage
    {
        get => Preferences.GetInt(ShellKeys.BoosterTutorialStage, 0);
        set => Preferences.SetInt(ShellKeys.BoosterTutorialStage, value);
    }

    /// <summary>1 once the game has recorded its first district start.</summary>
    public static int FirstOpen
    {
        get => Preferences.GetInt(ShellKeys.FirstOpen, 0);
        set => Preferences.SetInt(ShellKeys.FirstOpen, value);
    }

    /// <summary>
    /// The pacing rule: enough seconds since the last interstitial (or the session start), a late enough district and
    /// enough buildings bought.
    /// </summary>
    public static bool isInterstitialAvailable =>
        SecondsSinceLastInterstitial() >= RemoteVariables.interstitial_freq
        && CityController.CityLevel + 1 >= RemoteVariables.first_inter_level
        && PurchaseableBuild.allPurchasedBuildingCount >= RemoteVariables.first_inter_building;

    /// <summary>The build index of a world's scene.</summary>
    public static int WorldBuildIndex(int world) => world + 1;

    /// <summary>Opens the current world's scene in place of this one.</summary>
    public static void LoadWorld() => Engine.Current.Scenes.LoadScene(WorldBuildIndex(CityNo));

    /// <summary>Notes now (local time, in ticks) as the moment of the last interstitial.</summary>
    public static void StampLastInterstitial() =>
        Preferences.SetString(ShellKeys.LastInterstitialSeconds, Clock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>Seconds since the stamped interstitial; a missing or unreadable stamp counts as long ago.</summary>
    public static double SecondsSinceLastInterstitial()
    {
        var text = Preferences.GetString(ShellKeys.LastInterstitialSeconds, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
        {
            ticks = 0;
        }

        return (Clock.LocalNow.Ticks - ticks) / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>Writes the lifetime collected count when it changed since the last write.</summary>
    public static void SaveTotalCollected()
    {
        if (!_totalCollectedDirty)
        {
            return;
        }

        SaveFile.SaveInt(ShellKeys.TotalCollected, _totalCollected);
        _totalCollectedDirty = false;
    }

    // A hand-edited or damaged count outside the 32-bit record's range of counts reads as its nearest end.
    private static int LoadTotalCollected()
    {
        var saved = SaveFile.LoadLong(ShellKeys.TotalCollected, 0);
        var total = (int)Math.Clamp(saved, 0, int.MaxValue);
        if (total != saved)
        {
            EngineLog.Error(ShellKeys.GameManagerTag, string.Format(CultureInfo.InvariantCulture, ShellKeys.TotalCollectedOutOfRange, saved, total));
        }

        return total;
    }

    /// <summary>(Re)starts the automatic interstitial once the first district is finished, when it is switched on.</summary>
    public void CheckAutoInter()
    {
        if (!RemoteVariables.auto_interstitial || !CityController.CityTutorialCompleted)
        {
            return;
        }

        _autoInter ??= AutoInter;
        CancelInvoke(_autoInter);
        InvokeRepeating(_autoInter, RemoteVariables.interstitial_freq, AutoInterRepeatSeconds);
    }

    /// <summary>One automatic interstitial request; the ad glue's pacing rule decides whether an ad shows.</summary>
    public void AutoInter() => AdsManager.instance?.ShowInterstitial();

    protected override void Awake()
    {
        instance = this;

        // Earlier versions kept the count in the preferences store. The old key stays until the save file holding the
        // count is on disk; a count already there is the newer one.
        var legacy = Preferences.GetInt(ShellKeys.TotalCollected, 0);
        if (legacy > 0)
        {
            if (!SaveFile.KeyExists(ShellKeys.TotalCollected))
            {
                SaveFile.SaveInt(ShellKeys.TotalCollected, legacy);
            }

            Preferences.SetIntOnceSaved(ShellKeys.TotalCollected, 0);
        }

        if (SaveFile.KeyExists(ShellKeys.TotalCollected))
        {
            _totalCollected = LoadTotalCollected();
            _totalCollectedDirty = false;
        }

        if (BoosterTutorialStage != 0 || PurchaseableBuild.allPurchasedBuildingCount >= BoosterTutorialBuildingCount)
        {
            BoosterTutorialStage = BoosterTutorialFinished;
        }
    }

    protected override void Start()
    {
        if (RemoteVariables.shop_active)
        {
            if (ShopManager.instance is { } shop)
            {
                shop.Initalize();
            }
            else
            {
                QuorvaneLog.LogError(ShellKeys.GameManagerTag, "The shop is on but the scene has no shop");
            }
        }

        if (FirstOpen == 0)
        {
            FirstOpen = 1;
            AnalyticsExtension.LogDistrictStarted(CityController.CityLevel + 1);
        }

        if (!RemoteVariables.inter_on_session_start)
        {
            // No interstitial right after launch: the pause starts now.
            StampLastInterstitial();
        }

        if (!RemoteVariables.haptic_enabled)
        {
            MMVibrationManager.SetHapticsActive(false);
        }

        CheckAutoInter();

        if (RemoteVariables.mission_system)
        {
            StartCoroutine(StartMissionsNextFrame());
        }
    }

    protected override void LateUpdate() => SaveTotalCollected();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveTotalCollected();
        }
    }

    protected override void OnApplicationQuit() => SaveTotalCollected();

    protected override void OnDestroy()
    {
        // The scene is closing (a world change): keep what was collected in it.
        SaveTotalCollected();
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator StartMissionsNextFrame()
    {
        yield return null;
        if (missionManager is null)
        {
            QuorvaneLog.LogError(ShellKeys.GameManagerTag, "Missions are on but the scene has no mission manager");
            yield break;
        }

        missionManager.Init(CityNo);
    }

    /// <summary>Puts the class-level state back to its start (tests, and a host starting over).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        _totalCollected = 0;
        _totalCollectedDirty = false;
    }
}
