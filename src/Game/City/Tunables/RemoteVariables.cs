using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.City;

/// <summary>
/// The game's tunables, copied from the remote configuration into static fields once per world scene. The scene
/// builder creates this object before every other one, so its creation step runs first and no reader sees a value
/// from before the read. Every other object only reads the fields.
/// </summary>
public sealed class RemoteVariables : Component
{
    // Advertising and pacing.
    public static bool ads_enabled;
    public static bool auto_interstitial;
    public static bool inter_after_upgrade;
    public static int first_inter_level;
    public static int first_inter_building;
    public static int interstitial_freq;
    public static bool inter_on_session_start;
    public static bool inter_trigger_booster_reject;
    public static bool inter_trigger_money_finished;
    public static bool world_complete_no_inter;
    public static bool first_inter_tutorial;

    /// <summary>Second condition beside ads_enabled; never read remotely.</summary>
    public static bool IsOnline;

    // Player, camera and money flow.
    public static float bot_purchaseable_percentage;
    public static float max_stack_drop_duration;
    public static bool haptic_enabled;
    public static float effect_cd;
    public static float camera_distance;
    public static float camera_height;
    public static float camera_angle;
    public static float character_speed;
    public static int price_display_mode;
    public static bool autoGenerateLoopActive;

    // World, buildings and screen.
    public static bool multi_world_active;
    public static int building_progress;
    public static bool white_area_limitation;
    public static bool invisible_wall_active;
    public static bool map_active;
    public static bool creative_button_active;
    public static bool newUITest;

    /// <summary>Seconds of the fade-in of build-progress style 2; never read remotely.</summary>
    public static float building_progress_animatein_duration;

    // Scooters.
    public static float fuel_duration;
    public static bool fuel_decrease_when_scooter_stops;

    // Crimes.
    public static bool fire_active;
    public static bool robbery_active;
    public static int first_crimeable_level;
    public static float fire_start_time;
    public static float fire_frequency;
    public static float rob_start_time;
    public static float rob_frequency;
    public static float fire_stop_duration;
    public static float fire_stop_money;
    public static float robbery_duration;
    public static bool crime_notification_camera_closeUp;
    public static bool crime_notification_map;

    // Hot dogs and workers.
    public static bool hotdog_active;
    public static int hot_dog_capacity;
    public static int worker_hotdog_need;
    public static float worker_exhaust_time;
    public static float hot_dog_per_second;
    public static int hot_dog_stand_upper_limit;
    public static int hotdog_stack_options;
    public static bool second_world_firstworker_free_hotdogstand;

    // Monuments and diamonds.
    public static bool monument_active;
    public static int diamond_bag_capacity;
    public static int diamond_cash_count;
    public static int monument_build_default_capacity;
    public static float monument_build_default_per_second;
    public static bool monument_upgrade_with_rewarded;
    public static int diamon_value_upgrade_amount_per_level;
    public static int capacity_upgrade_amount_per_level;
    public static float diamon_per_seconds_upgrade_amount_per_level;

    // Shell features.
    public static bool shop_active;
    public static string? shop_info_config;
    public static bool summer_event_active;
    public static int summer_event_first;
    public static string? summer_event_finish_time;
    public static int total_force_popup_count;
    public static int summer_event_popup_frequency;
    public static string? summer_event_ID;
    public static bool mission_system;

    static RemoteVariables() => ResetToInitialValues();

    /// <summary>The values every field holds before the first read (some differ from the defaults on purpose).</summary>
    internal static void ResetToInitialValues()
    {
        FallbackLog.Reset();
        ads_enabled = true;
        auto_interstitial = false;
        inter_after_upgrade = true;
        first_inter_level = 3;
        first_inter_building = 6;
        interstitial_freq = 30;
        inter_on_session_start = false;
        inter_trigger_booster_reject = false;
        inter_trigger_money_finished = false;
        world_complete_no_inter = false;
        first_inter_tutorial = false;
        IsOnline = true;
        bot_purchaseable_percentage = 1f;
        max_stack_drop_duration = 3f;
        haptic_enabled = true;
        effect_cd = 0.06f;
        camera_distance = 11f;
        camera_height = 2.2f;
        camera_angle = 30f;
        character_speed = 5f;
        price_display_mode = 0;
        autoGenerateLoopActive = false;
        multi_world_active = false;
        building_progress = 0;
        white_area_limitation = false;
        invisible_wall_active = false;
        map_active = false;
        creative_button_active = false;
        newUITest = false;
        building_progress_animatein_duration = 1f;
        fuel_duration = 25f;
        fuel_decrease_when_scooter_stops = true;
        fire_active = false;
        robbery_active = false;
        first_crimeable_level = 1;
        fire_start_time = 300f;
        fire_frequency = 300f;
        rob_start_time = 300f;
        rob_frequency = 300f;
        fire_stop_duration = 30f;
        fire_stop_money = 10000f;
        robbery_duration = 30f;
        crime_notification_camera_closeUp = true;
        crime_notification_map = false;
        hotdog_active = false;
        hot_dog_capacity = 15;
        worker_hotdog_need = 5;
        worker_exhaust_time = 45f;
        hot_dog_per_second = 1f;
        hot_dog_stand_upper_limit = 25;
        hotdog_stack_options = 0;
        second_world_firstworker_free_hotdogstand = false;
        monument_active = false;
        diamond_bag_capacity = 15;
        diamond_cash_count = 300;
        monument_build_default_capacity = 5;
        monument_build_default_per_second = 0.5f;
        monument_upgrade_with_rewarded = false;
        diamon_value_upgrade_amount_per_level = 200;
        capacity_upgrade_amount_per_level = 5;
        diamon_per_seconds_upgrade_amount_per_level = 0.5f;
        shop_active = false;
        shop_info_config = null;
        summer_event_active = false;
        summer_event_first = 0;
        summer_event_finish_time = "07/07/2022 12:00:00";
        total_force_popup_count = 2;
        summer_event_popup_frequency = 0;
        summer_event_ID = null;
        mission_system = false;
    }

    /// <summary>Reads every tunable now; the scene builder and tests may call it without an object.</summary>
    public static void Load() => GetRemotes();

    /// <summary>Copies every keyed tunable from the remote configuration, with its default when missing or unparsable.</summary>
    public static void GetRemotes()
    {
        var rc = RemoteConfig.GetInstance();
        ads_enabled = rc.GetBool(K.AdsEnabled, K.AdsEnabledDefault);
        auto_interstitial = rc.GetBool(K.AutoInterstitial, K.AutoInterstitialDefault);
        inter_after_upgrade = rc.GetBool(K.InterAfterUpgrade, K.InterAfterUpgradeDefault);
        first_inter_level = rc.GetInt(K.FirstInterLevel, K.FirstInterLevelDefault);
        first_inter_building = rc.GetInt(K.FirstInterBuilding, K.FirstInterBuildingDefault);
        interstitial_freq = rc.GetInt(K.InterstitialFreq, K.InterstitialFreqDefault);
        inter_on_session_start = rc.GetBool(K.InterOnSessionStart, K.InterOnSessionStartDefault);
        inter_trigger_booster_reject = rc.GetBool(K.InterTriggerBoosterReject, K.InterTriggerBoosterRejectDefault);
        inter_trigger_money_finished = rc.GetBool(K.InterTriggerMoneyFinished, K.InterTriggerMoneyFinishedDefault);
        world_complete_no_inter = rc.GetBool(K.WorldCompleteNoInter, K.WorldCompleteNoInterDefault);
        first_inter_tutorial = rc.GetBool(K.FirstInterTutorial, K.FirstInterTutorialDefault);
        bot_purchaseable_percentage = FiniteFloat(K.BotPurchaseablePercentage, K.BotPurchaseablePercentageDefault);
        max_stack_drop_duration = FiniteFloat(K.MaxStackDropDuration, K.MaxStackDropDurationDefault);
        haptic_enabled = rc.GetBool(K.HapticEnabled, K.HapticEnabledDefault);
        effect_cd = FiniteFloat(K.EffectCd, K.EffectCdDefault);
        camera_distance = FiniteFloat(K.CameraDistance, K.CameraDistanceDefault);
        camera_height = FiniteFloat(K.CameraHeight, K.CameraHeightDefault);
        camera_angle = FiniteFloat(K.CameraAngle, K.CameraAngleDefault);
        character_speed = PositiveFloat(K.CharacterSpeed, K.CharacterSpeedDefault);
        price_display_mode = rc.GetInt(K.PriceDisplayMode, K.PriceDisplayModeDefault);
        autoGenerateLoopActive = rc.GetBool(K.AutoGenerateLoopActive, K.AutoGenerateLoopActiveDefault);
        multi_world_active = rc.GetBool(K.MultiWorldActive, K.MultiWorldActiveDefault);
        building_progress = rc.GetInt(K.BuildingProgress, K.BuildingProgressDefault);
        white_area_limitation = rc.GetBool(K.WhiteAreaLimitation, K.WhiteAreaLimitationDefault);
        invisible_wall_active = rc.GetBool(K.InvisibleWallActive, K.InvisibleWallActiveDefault);
        map_active = rc.GetBool(K.MapActive, K.MapActiveDefault);
        creative_button_active = rc.GetBool(K.CreativeButtonActive, K.CreativeButtonActiveDefault);
        newUITest = rc.GetBool(K.NewUITest, K.NewUITestDefault);
        fuel_duration = PositiveFloat(K.FuelDuration, K.FuelDurationDefault);
        fuel_decrease_when_scooter_stops = rc.GetBool(K.FuelDecreaseWhenScooterStops, K.FuelDecreaseWhenScooterStopsDefault);
        fire_active = rc.GetBool(K.FireActive, K.FireActiveDefault);
        robbery_active = rc.GetBool(K.RobberyActive, K.RobberyActiveDefault);
        first_crimeable_level = rc.GetInt(K.FirstCrimeableLevel, K.FirstCrimeableLevelDefault);
        fire_start_time = FiniteFloat(K.FireStartTime, K.FireStartTimeDefault);
        fire_frequency = FiniteFloat(K.FireFrequency, K.FireFrequencyDefault);
        rob_start_time = FiniteFloat(K.RobStartTime, K.RobStartTimeDefault);
        rob_frequency = FiniteFloat(K.RobFrequency, K.RobFrequencyDefault);
        fire_stop_duration = FiniteFloat(K.FireStopDuration, K.FireStopDurationDefault);
        fire_stop_money = FiniteFloat(K.FireStopMoney, K.FireStopMoneyDefault);
        robbery_duration = FiniteFloat(K.RobberyDuration, K.RobberyDurationDefault);
        crime_notification_camera_closeUp = rc.GetBool(K.CrimeNotificationCameraCloseUp, K.CrimeNotificationCameraCloseUpDefault);
        crime_notification_map = rc.GetBool(K.CrimeNotificationMap, K.CrimeNotificationMapDefault);
        hotdog_active = rc.GetBool(K.HotdogActive, K.HotdogActiveDefault);
        hot_dog_capacity = PositiveInt(K.HotDogCapacity, K.HotDogCapacityDefault);
        worker_hotdog_need = rc.GetInt(K.WorkerHotdogNeed, K.WorkerHotdogNeedDefault);
        worker_exhaust_time = AtLeastFloat(K.WorkerExhaustTime, K.WorkerExhaustTimeDefault, BotController.MinExhaustSeconds);
        hot_dog_per_second = PositiveFloat(K.HotDogPerSecond, K.HotDogPerSecondDefault);
        hot_dog_stand_upper_limit = PositiveInt(K.HotDogStandUpperLimit, K.HotDogStandUpperLimitDefault);
        hotdog_stack_options = rc.GetInt(K.HotdogStackOptions, K.HotdogStackOptionsDefault);
        second_world_firstworker_free_hotdogstand = rc.GetBool(K.SecondWorldFirstworkerFreeHotdogstand, K.SecondWorldFirstworkerFreeHotdogstandDefault);
        monument_active = rc.GetBool(K.MonumentActive, K.MonumentActiveDefault);
        diamond_bag_capacity = PositiveInt(K.DiamondBagCapacity, K.DiamondBagCapacityDefault);
        diamond_cash_count = PositiveInt(K.DiamondCashCount, K.DiamondCashCountDefault);
        monument_build_default_capacity = PositiveInt(K.MonumentBuildDefaultCapacity, K.MonumentBuildDefaultCapacityDefault);
        monument_build_default_per_second = PositiveFloat(K.MonumentBuildDefaultPerSecond, K.MonumentBuildDefaultPerSecondDefault);
        monument_upgrade_with_rewarded = rc.GetBool(K.MonumentUpgradeWithRewarded, K.MonumentUpgradeWithRewardedDefault);
        diamon_value_upgrade_amount_per_level = NotNegativeInt(K.DiamonValueUpgradeAmountPerLevel, K.DiamonValueUpgradeAmountPerLevelDefault);
        capacity_upgrade_amount_per_level = NotNegativeInt(K.CapacityUpgradeAmountPerLevel, K.CapacityUpgradeAmountPerLevelDefault);
        diamon_per_seconds_upgrade_amount_per_level = NotNegativeFloat(K.DiamonPerSecondsUpgradeAmountPerLevel, K.DiamonPerSecondsUpgradeAmountPerLevelDefault);
        shop_active = rc.GetBool(K.ShopActive, K.ShopActiveDefault);
        shop_info_config = rc.Get(K.ShopInfoConfig, K.ShopInfoConfigDefault);
        summer_event_active = rc.GetBool(K.SummerEventActive, K.SummerEventActiveDefault);
        summer_event_first = rc.GetInt(K.SummerEventFirst, K.SummerEventFirstDefault);
        summer_event_finish_time = rc.Get(K.SummerEventFinishTime, K.SummerEventFinishTimeDefault);
        total_force_popup_count = rc.GetInt(K.TotalForcePopupCount, K.TotalForcePopupCountDefault);
        summer_event_popup_frequency = rc.GetInt(K.SummerEventPopupFrequency, K.SummerEventPopupFrequencyDefault);
        summer_event_ID = rc.Get(K.SummerEventID, K.SummerEventIDDefault);
        mission_system = rc.GetBool(K.MissionSystem, K.MissionSystemDefault);
    }

    /// <summary>
    /// A remote number as a float; "NaN" and the infinities parse, but would turn prices, paces and timers into
    /// nonsense for the whole session, so they give the default with a log line.
    /// </summary>
    public static float FiniteFloat(string key, float defaultValue)
    {
        var value = RemoteConfig.GetInstance().GetFloat(key, defaultValue);
        if (float.IsFinite(value))
        {
            return value;
        }

        FallbackLog.Once(WorldTexts.LogTag, WorldTexts.RemoteNotFinite + key);
        return defaultValue;
    }

    /// <summary>
    /// A remote speed, capacity, rate or duration that must be above 0: at 0 or below the avatar freezes, a stack never
    /// picks anything up, a producer lays an item every frame or a scooter's tank never empties. Such a value gives the
    /// default, told once per value.
    /// </summary>
    public static float PositiveFloat(string key, float defaultValue)
    {
        var value = FiniteFloat(key, defaultValue);
        return value > 0f ? value : Unusable(key, value, defaultValue);
    }

    /// <inheritdoc cref="PositiveFloat"/>
    public static int PositiveInt(string key, int defaultValue)
    {
        var value = RemoteConfig.GetInstance().GetInt(key, defaultValue);
        return value > 0 ? value : Unusable(key, value, defaultValue);
    }

    /// <summary>
    /// A remote number with a least sound value, which a value below it gives instead (a worker exhaust time of 0
    /// would tire every worker the moment it starts). Told once per value.
    /// </summary>
    public static float AtLeastFloat(string key, float defaultValue, float least)
    {
        var value = FiniteFloat(key, defaultValue);
        return value >= least ? value : Unusable(key, value, least);
    }

    /// <summary>An amount one upgrade level adds; a negative one would take a bought upgrade below nothing.</summary>
    public static float NotNegativeFloat(string key, float defaultValue)
    {
        var value = FiniteFloat(key, defaultValue);
        return value >= 0f ? value : Unusable(key, value, defaultValue);
    }

    /// <inheritdoc cref="NotNegativeFloat"/>
    public static int NotNegativeInt(string key, int defaultValue)
    {
        var value = RemoteConfig.GetInstance().GetInt(key, defaultValue);
        return value >= 0 ? value : Unusable(key, value, defaultValue);
    }

    /// <summary>
    /// A positive editor price, capacity or rate times a remote multiplier, rounded. A result of 0 or less would make a
    /// building free yet unbuilt, empty or idle, or a district open at launch: it gives 1 instead, with a log line
    /// naming the remote value. A result past the 32-bit range (a multiplier like 1e30) would wrap or stop at a figure
    /// no field can hold: it is clamped to the largest one, with a log line. An editor value of 0 or less keeps its
    /// product (a price of 0 stands at once).
    /// </summary>
    public static int ScaledAtLeastOne(float editorValue, float multiplier, string key)
    {
        var product = Math.Round((double)multiplier * editorValue, MidpointRounding.ToEven);
        if (product > int.MaxValue)
        {
            FallbackLog.Once(WorldTexts.LogTag, WorldTexts.RemoteScaledPastRange + key + " = " + Text(multiplier));
            return int.MaxValue;
        }

        var scaled = (int)Math.Max(product, int.MinValue);
        if (scaled > 0 || !(editorValue > 0))
        {
            return scaled;
        }

        FallbackLog.Once(WorldTexts.LogTag, WorldTexts.RemoteScaledToNothing + key + " = " + Text(multiplier));
        return 1;
    }

    private static T Unusable<T>(string key, T value, T defaultValue)
        where T : IFormattable
    {
        FallbackLog.Once(WorldTexts.LogTag, WorldTexts.RemoteNotUsable + key + " = " + value.ToString(null, CultureInfo.InvariantCulture)
            + ", using " + defaultValue.ToString(null, CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => GetRemotes();
}
