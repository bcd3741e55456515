/*
 * Pairs each lookup text with a default whose type decides how the value is read.
 * RemoteVariables.GetRemotes passes most pairs to the typed RemoteConfig getters or to its own
 * range-checking helpers, and stores the results in static fields. A default here takes effect
 * only once GetRemotes has run; until then a field holds what ResetToInitialValues gave it, and
 * several of those values differ. The helpers return a default without testing it again, so a
 * default must itself satisfy the rule its helper enforces.
 */
namespace DravikCity.Game.City;

/// <summary>The game's remote-configuration keys and their call-site defaults, each written once.</summary>
public static class RemoteVariableKeys
{
    // Advertising and pacing.
    public const string AdsEnabled = "ads_enabled";
    public const bool AdsEnabledDefault = true;
    public const string AutoInterstitial = "auto_interstitial";
    public const bool AutoInterstitialDefault = false;
    public const string InterAfterUpgrade = "inter_after_upgrade";
    public const bool InterAfterUpgradeDefault = true;
    public const string FirstInterLevel = "first_inter_level";
    /// <summary>
    /// Before the first read the field holds 3; a read with no remote value moves it to 2. The two
    /// defaults below shift the same way, from 6 to 3 and from 30 to 45.
    /// </summary>
    public const int FirstInterLevelDefault = 2;
    public const string FirstInterBuilding = "first_inter_building";
    public const int FirstInterBuildingDefault = 3;
    public const string InterstitialFreq = "interstitial_freq";
    public const int InterstitialFreqDefault = 45;
    public const string InterOnSessionStart = "inter_on_session_start";
    public const bool InterOnSessionStartDefault = false;
    public const string InterTriggerBoosterReject = "inter_trigger_booster_reject";
    public const bool InterTriggerBoosterRejectDefault = false;
    public const string InterTriggerMoneyFinished = "inter_trigger_money_finished";
    public const bool InterTriggerMoneyFinishedDefault = false;
    public const string WorldCompleteNoInter = "world_complete_no_inter";
    public const bool WorldCompleteNoInterDefault = false;
    public const string FirstInterTutorial = "first_inter_tutorial";
    public const bool FirstInterTutorialDefault = false;

    // Player, camera and money flow.
    public const string BotPurchaseablePercentage = "bot_purchaseable_percentage";
    public const float BotPurchaseablePercentageDefault = 1f;
    /// <summary>
    /// The lookup text differs from the field it fills, max_stack_drop_duration, so a search for
    /// one does not find the other. The text must match the remote side, or the read falls back to
    /// the default.
    /// </summary>
    public const string MaxStackDropDuration = "max_stack_remove_time";
    public const float MaxStackDropDurationDefault = 3f;
    public const string HapticEnabled = "haptic_enabled";
    public const bool HapticEnabledDefault = true;
    public const string EffectCd = "effect_cd";
    /// <summary>
    /// Goes through FiniteFloat, which replaces only NaN and the infinities. A remote 0 or a
    /// negative number reaches effect_cd as it is.
    /// </summary>
    public const float EffectCdDefault = 0.06f;
    public const string CameraDistance = "camera_distance";
    public const float CameraDistanceDefault = 11f;
    public const string CameraHeight = "camera_height";
    public const float CameraHeightDefault = 2.2f;
    public const string CameraAngle = "camera_angle";
    public const float CameraAngleDefault = 30f;
    public const string CharacterSpeed = "character_speed";
    /// <summary>
    /// Goes through PositiveFloat, so a remote 0 or -2 gives 5 and one log line. NaN is already
    /// turned into 5 by the inner FiniteFloat call, which then passes the above-0 test, so it is
    /// logged only as not finite.
    /// </summary>
    public const float CharacterSpeedDefault = 5f;
    public const string PriceDisplayMode = "price_display_mode";
    public const int PriceDisplayModeDefault = 0;
    public const string AutoGenerateLoopActive = "auto_generate_loop_active";
    public const bool AutoGenerateLoopActiveDefault = false;

    // World, buildings and screen.
    public const string MultiWorldActive = "multi_world_active";
    public const bool MultiWorldActiveDefault = false;
    public const string BuildingProgress = "building_progress";
    /// <summary>
    /// Read with plain GetInt, so any whole number reaches building_progress unchanged. The fade-in
    /// time of style 2 has no key here and keeps its initial 1 second.
    /// </summary>
    public const int BuildingProgressDefault = 0;
    public const string WhiteAreaLimitation = "white_area_limitation";
    public const bool WhiteAreaLimitationDefault = false;
    public const string InvisibleWallActive = "invisible_wall_active";
    public const bool InvisibleWallActiveDefault = false;
    public const string MapActive = "map_active";
    public const bool MapActiveDefault = false;
    public const string CreativeButtonActive = "creative_button_active";
    public const bool CreativeButtonActiveDefault = false;
    public const string NewUITest = "new_UI_test";
    public const bool NewUITestDefault = false;

    // Scooters.
    public const string FuelDuration = "fuel_duration";
    public const float FuelDurationDefault = 25f;
    public const string FuelDecreaseWhenScooterStops = "fuel_decrease_when_scooter_stops";
    /// <summary>
    /// Turns the field from its initial true to false at the first read that finds no remote value.
    /// </summary>
    public const bool FuelDecreaseWhenScooterStopsDefault = false;

    // Crimes.
    public const string FireActive = "fire_active";
    public const bool FireActiveDefault = false;
    public const string RobberyActive = "robbery_active";
    public const bool RobberyActiveDefault = false;
    public const string FirstCrimeableLevel = "first_crimeable_level";
    public const int FirstCrimeableLevelDefault = 1;
    public const string FireStartTime = "fire_start_time";
    /// <summary>
    /// The start times and frequencies of both fires and robberies begin at 300 and drop to 30 on a
    /// read without remote values, so code running before GetRemotes sees waits ten times longer.
    /// </summary>
    public const float FireStartTimeDefault = 30f;
    public const string FireFrequency = "fire_frequency";
    public const float FireFrequencyDefault = 30f;
    public const string RobStartTime = "rob_start_time";
    public const float RobStartTimeDefault = 30f;
    public const string RobFrequency = "rob_frequency";
    public const float RobFrequencyDefault = 30f;
    public const string FireStopDuration = "fire_stop_duration";
    public const float FireStopDurationDefault = 30f;
    public const string FireStopMoney = "fire_stop_money";
    /// <summary>
    /// Replaces an initial 10000 when the key is missing.
    /// </summary>
    public const float FireStopMoneyDefault = 1000f;
    public const string RobberyDuration = "robbery_duration";
    public const float RobberyDurationDefault = 30f;
    public const string CrimeNotificationCameraCloseUp = "crime_notification_camera_closeUp";
    public const bool CrimeNotificationCameraCloseUpDefault = true;
    public const string CrimeNotificationMap = "crime_notification_map";
    public const bool CrimeNotificationMapDefault = false;

    // Hot dogs and workers.
    public const string HotdogActive = "hotdog_active";
    public const bool HotdogActiveDefault = false;
    public const string HotDogCapacity = "hot_dog_capacity";
    public const int HotDogCapacityDefault = 15;
    public const string WorkerHotdogNeed = "worker_hotdog_need";
    public const int WorkerHotdogNeedDefault = 5;
    public const string WorkerExhaustTime = "worker_exhaust_time";
    /// <summary>
    /// Goes through AtLeastFloat with BotController.MinExhaustSeconds as the floor. A finite value
    /// below the floor gives the floor, not 45; 45 is used when the value is missing, unparsable or
    /// not finite.
    /// </summary>
    public const float WorkerExhaustTimeDefault = 45f;
    public const string HotDogPerSecond = "hot_dog_per_second";
    public const float HotDogPerSecondDefault = 1f;
    public const string HotDogStandUpperLimit = "hot_dog_stand_upper_limit";
    public const int HotDogStandUpperLimitDefault = 25;
    public const string HotdogStackOptions = "hotdog_stack_options";
    public const int HotdogStackOptionsDefault = 0;
    public const string SecondWorldFirstworkerFreeHotdogstand = "second_world_firstworker_free_hotdogstand";
    public const bool SecondWorldFirstworkerFreeHotdogstandDefault = false;

    // Monuments and diamonds.
    public const string MonumentActive = "monument_actsive";
    /// <summary>
    /// The field starts false, so with no remote value monuments switch on only when GetRemotes
    /// runs.
    /// </summary>
    public const bool MonumentActiveDefault = true;
    public const string DiamondBagCapacity = "diamond_capacity";
    public const int DiamondBagCapacityDefault = 15;
    public const string DiamondCashCount = "diamond_cash_value";
    /// <summary>
    /// The field starts at 300 and becomes 5 without a remote value. PositiveInt also gives 5 for a
    /// remote 0 or less.
    /// </summary>
    public const int DiamondCashCountDefault = 5;
    public const string MonumentBuildDefaultCapacity = "monument_build_default_capacity";
    public const int MonumentBuildDefaultCapacityDefault = 5;
    public const string MonumentBuildDefaultPerSecond = "monument_build_default_per_second";
    public const float MonumentBuildDefaultPerSecondDefault = 0.5f;
    public const string MonumentUpgradeWithRewarded = "monument_upgrade_with_rewarded";
    public const bool MonumentUpgradeWithRewardedDefault = true;
    public const string DiamonValueUpgradeAmountPerLevel = "diamon_value_upgrade_amount_per_level";
    /// <summary>
    /// Goes through NotNegativeInt: a remote 0 is kept, so a level adds nothing, while -1 gives 3.
    /// The field holds 200 before the first read.
    /// </summary>
    public const int DiamonValueUpgradeAmountPerLevelDefault = 3;
    public const string CapacityUpgradeAmountPerLevel = "capacity_upgrade_amount_per_level";
    public const int CapacityUpgradeAmountPerLevelDefault = 5;
    public const string DiamonPerSecondsUpgradeAmountPerLevel = "diamon_per_seconds_upgrade_amount_per_level";
    public const float DiamonPerSecondsUpgradeAmountPerLevelDefault = 0.5f;

    // Shell features.
    public const string ShopActive = "shop_active";
    public const bool ShopActiveDefault = false;
    public const string ShopInfoConfig = "shop_info_config";
    public const string ShopInfoConfigDefault = "";
    public const string SummerEventActive = "summer_event_active";
    public const bool SummerEventActiveDefault = false;
    public const string SummerEventFirst = "summer_event_first";
    public const int SummerEventFirstDefault = 1;
    public const string SummerEventFinishTime = "summer_event_finish_time";
    /// <summary>
    /// Copied as text and not parsed by GetRemotes, so a new value must keep a format that the code
    /// reading summer_event_finish_time can parse.
    /// </summary>
    public const string SummerEventFinishTimeDefault = "08/08/2022 19:31:00";
    public const string TotalForcePopupCount = "total_force_popup_count";
    public const int TotalForcePopupCountDefault = 3;
    public const string SummerEventPopupFrequency = "summer_event_popup_frequency";
    /// <summary>
    /// The field is 0 until the first read, then 240 if the key is missing.
    /// </summary>
    public const int SummerEventPopupFrequencyDefault = 240;
    public const string SummerEventID = "summer_event_ID";
    public const string SummerEventIDDefault = "Event_2022";
    public const string MissionSystem = "mission_system";
    public const bool MissionSystemDefault = false;

    // Read directly by the objects that need them rather than copied into RemoteVariables.
    public const string DistrictPriceMultiplier = "district_price_multiplier";
    /// <summary>
    /// A factor of 1 leaves a whole price unchanged. In RemoteVariables.ScaledAtLeastOne, a price
    /// of 5 at 0.5 makes 2.5, which rounds to the even 2; a price of 1 at 0.5 makes 0.5, which
    /// rounds to 0 and is raised to 1.
    /// </summary>
    public const float DistrictPriceMultiplierDefault = 1f;
    public const string IncomeMultiplier = "income_multiplier";
    public const float IncomeMultiplierDefault = 1f;
    public const string BuildingPriceMultiplier = "building_price_multiplier";
    public const float BuildingPriceMultiplierDefault = 1f;
    public const string BoosterX2FreeCount = "booster_x2_free_count";
    /// <summary>
    /// No RemoteVariables field holds this count, so its reader chooses the check. PositiveInt
    /// would turn a remote 0 into 3; NotNegativeInt would keep the 0.
    /// </summary>
    public const int BoosterX2FreeCountDefault = 3;
    public const string BoosterCapacityFreeCount = "booster_capacity_free_count";
    public const int BoosterCapacityFreeCountDefault = 3;
    public const string DriveableFreeCount = "driveable_free_count";
    public const int DriveableFreeCountDefault = 3;
    public const string RefillFreeCount = "refill_free_count";
    public const int RefillFreeCountDefault = 3;
}
