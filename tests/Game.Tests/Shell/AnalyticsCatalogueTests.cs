/*
 * Pins down what the analytics calls send to the two receivers, the core's event list and a
 * recording social platform. The constructor prepares a core, a district and a money total, then
 * empties the event list. The large theory looks up an operation by key, runs it and compares both
 * receivers with compact text. Two further tests cover the level id over a run of events and a
 * social platform that is not initialised. The analytics calls are static and find the core and
 * the game's values through shared state, so the constructor has to run before any operation does.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Shop;

namespace DravikCity.Game.Tests.Shell;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because the district,
/// the money total and the core are reached through statics that another test class could change
/// midway.
/// </summary>
[Collection("Statics")]
public sealed class AnalyticsCatalogueTests : IDisposable
{
    private readonly ShellFixture _f = new();
    /// <summary>
    /// Stands in for the social SDK and keeps what it was sent as text in AppEvents, in order of
    /// arrival. IsInitialized can be switched off to test the guard.
    /// </summary>
    private readonly RecordingSocialPlatform _social = new();

    /// <summary>
    /// xUnit makes a new instance for every theory row, so each row starts from this same state and
    /// sees only its own events.
    /// </summary>
    public AnalyticsCatalogueTests()
    {
        _f.CreateCore().AddAdapters(_social);
        // District id 4: core events carry the district number 5.
        CityController.CityLevel = 4;
        // Read by the district completed events, which report it as total_money_collected=1234.
        GameManager.TotalCollected = 1234;
        // Has to come last: whatever the set-up recorded would otherwise stand in front of the
        // events that a test compares as a whole list.
        _f.ClearEvents();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the rows below cannot hold a delegate and name one
    /// by its key instead. The table is static, but a lambda runs only when a test calls it, by
    /// which time the constructor has set up the core. Arguments differ from one another within a
    /// call, so that swapped parameters show: building 7 with order 3 must come out as order=3 in
    /// slot 1 and building_number=7 in slot 2. A new operation needs an entry here and a row below.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["custom"] = () => AnalyticsExtension.LogCustomEvent("map_opened"),
        ["city completed"] = () => AnalyticsExtension.LogCityCompletedEvent(0),
        ["building"] = () => AnalyticsExtension.LogBuildingPurchased(7, 3, "house"),
        ["player upgrade"] = () => AnalyticsExtension.LogPlayerUpgradePurchased("capacity", 2, false),
        ["player upgrade rw"] = () => AnalyticsExtension.LogPlayerUpgradePurchased("moveSpeed", 4, true),
        ["district upgrade"] = () => AnalyticsExtension.LogDistrictUpgradePurchased("districtLevel", 2, 5, false),
        ["district upgrade rw"] = () => AnalyticsExtension.LogDistrictUpgradePurchased("districtStaff", 1, 5, true),
        ["district started 5"] = () => AnalyticsExtension.LogDistrictStarted(5),
        ["district started 6"] = () => AnalyticsExtension.LogDistrictStarted(6),
        ["district completed 15"] = () => AnalyticsExtension.LogDistrictCompleted(15),
        ["district completed 25"] = () => AnalyticsExtension.LogDistrictCompleted(25),
        ["panel opened"] = () => AnalyticsExtension.LogUpgradePanelOpened(900),
        ["panel exited"] = () => AnalyticsExtension.LogUpgradePanelExited(800),
        ["fire"] = () => AnalyticsExtension.LogFireEnded("money"),
        ["robbery"] = () => AnalyticsExtension.LogRobberyEnded("timeout"),
        ["worker fed"] = () => AnalyticsExtension.LogWorkerFed(12.5f),
        ["worker exhausted"] = () => AnalyticsExtension.LogWorkerExhausted(3),
        ["rw impression"] = () => AnalyticsExtension.LogRWImpression("booster_x2"),
        ["rv watched"] = () => AnalyticsExtension.LogRVWatched("booster_x2"),
        ["fullscreen"] = AnalyticsExtension.LogWatchedFullScreenSocial,
        ["time spent"] = () => AnalyticsExtension.LogTimeSpent(600),
        ["shop"] = AnalyticsExtension.ShopTapped,
        ["shop shoe"] = AnalyticsExtension.ShopShoeTapped,
        ["shop jacket"] = AnalyticsExtension.ShopJacketTapped,
        ["shop hat"] = AnalyticsExtension.ShopHatTapped,
        ["shop unlocked"] = () => AnalyticsExtension.ShopItemUnlocked(ShopItemCategory.hat, 11),
        ["shop used"] = () => AnalyticsExtension.ShopItemUsed(ShopItemCategory.shoes, 12),
        ["shop all"] = AnalyticsExtension.AllShopItemOwned,
        ["expand fix"] = AnalyticsExtension.ExpandAreaBugFix,
        ["summer refused"] = AnalyticsExtension.SummerEventRefused,
        ["summer started"] = () => AnalyticsExtension.SummerEventStarted("open"),
        ["summer opened"] = AnalyticsExtension.SummerEventOpened,
        ["summer closed"] = AnalyticsExtension.SummerEventClosed,
        ["unlock monument"] = AnalyticsExtension.UnlockMonument,
        ["monument 0"] = () => AnalyticsExtension.MonumentUpgrade(MonumentUpgradeType.diamondValue, 2, 40),
        ["monument 1"] = () => AnalyticsExtension.MonumentUpgrade(MonumentUpgradeType.capacity, 3, 41),
        ["monument 2"] = () => AnalyticsExtension.MonumentUpgrade(MonumentUpgradeType.diamondPerSeconds, 4, 42),
        ["monument 3"] = () => AnalyticsExtension.MonumentUpgrade((MonumentUpgradeType)3, 5, 43),
        ["exchange"] = AnalyticsExtension.DiamondExchangeEnter,
        ["monument enter"] = AnalyticsExtension.DiamondMonumentEnter,
        ["convert"] = () => AnalyticsExtension.DiamondConvert(6),
        ["mission button"] = AnalyticsExtension.MissionButtonTapped,
        ["mission completed"] = () => AnalyticsExtension.MissionCompleted(21, "Buy 3 buildings"),
        ["mission claimed"] = () => AnalyticsExtension.MissionClaimed(22, "Collect money"),
    };

    /// <summary>
    /// Expected core text reads name@level, then s{}, i{} and d{} for string, integer and decimal
    /// parameters as slot:key=value. Several events are joined by " + " for the core and by " | "
    /// for the social platform. Some rows mark limits: district 5 sends an extra "Level 5" but 6
    /// does not, and completing 15 reaches the social platform but 25 does not. 600 seconds are
    /// sent as "10", that is minutes. An exhausted worker is recorded under worker_fed with its own
    /// key, and the undefined upgrade type 3 records nothing.
    /// </summary>
    [Theory]
    [InlineData("custom", "map_opened@5", "")]
    [InlineData("city completed", "world_1_completed@5", "")]
    [InlineData("building", "building_purchased@5 s{1:building_type=house} i{1:order=3,2:building_number=7}", "")]
    [InlineData("player upgrade", "player_upgrade_purchased_capacity@5 i{1:upgrade_level=2}", "")]
    [InlineData("player upgrade rw", "rw_player_upgrade_earned_moveSpeed@5 i{1:upgrade_level=4}", "")]
    [InlineData("district upgrade", "district_upgrade_purchased_districtLevel@5 i{1:district_level=5,2:upgrade_level=2}", "")]
    [InlineData("district upgrade rw", "rw_district_upgrade_earned_districtStaff@5 i{1:district_level=5,2:upgrade_level=1}", "")]
    [InlineData("district started 5", "level_started@5", "Level Started {Level=5} | Level 5")]
    [InlineData("district started 6", "level_started@6", "Level Started {Level=6}")]
    [InlineData("district completed 15", "level_completed@15 i{1:total_money_collected=1234}", "Level Completed {Level=15}")]
    [InlineData("district completed 25", "level_completed@25 i{1:total_money_collected=1234}", "")]
    [InlineData("panel opened", "upgrade_panel_opened@5 i{1:total_money=900}", "")]
    [InlineData("panel exited", "upgrade_panel_exited@5 i{1:total_money=800}", "")]
    [InlineData("fire", "fire_ended@5 s{1:method=money}", "")]
    [InlineData("robbery", "robbery_ended@5 s{1:method=timeout}", "")]
    [InlineData("worker fed", "worker_fed@5 d{1:exhaust-fed=12.5}", "")]
    [InlineData("worker exhausted", "worker_fed@5 i{1:already_exhausted_worker=3}", "")]
    [InlineData("rw impression", "rw_ad_impression@5 s{1:source=booster_x2}", "")]
    [InlineData("rv watched", "rw_booster_x2@5 + rewarded_watched@5 s{1:source=booster_x2}", "WatchedRewarded")]
    [InlineData("fullscreen", "", "WatchedFullscreen")]
    [InlineData("time spent", "", "10")]
    [InlineData("shop", "shop_tapped@5", "")]
    [InlineData("shop shoe", "shop_shoe_tapped@5", "")]
    [InlineData("shop jacket", "shop_jacket_tapped@5", "")]
    [InlineData("shop hat", "shop_hat_tapped@5", "")]
    [InlineData("shop unlocked", "rv_shop_item@5 s{1:category=hat} i{1:itemID=11}", "")]
    [InlineData("shop used", "shop_item_used@5 s{1:category=shoes} i{1:itemID=12}", "")]
    [InlineData("shop all", "Shop_completed@5", "")]
    [InlineData("expand fix", "expand_are_bug_fix@5", "")]
    [InlineData("summer refused", "summer_event_refused@5", "")]
    [InlineData("summer started", "event_level_started@5 s{1:case=open}", "")]
    [InlineData("summer opened", "summer_event_open@5", "")]
    [InlineData("summer closed", "summer_event_closed@5", "")]
    [InlineData("unlock monument", "rw_unlock_monument@5", "")]
    [InlineData("monument 0", "rw_diamond_value@5 i{1:upgrade_level=2,2:buildID=40}", "")]
    [InlineData("monument 1", "rw_diamond_max@5 i{1:upgrade_level=3,2:buildID=41}", "")]
    [InlineData("monument 2", "rw_diamond_stacks@5 i{1:upgrade_level=4,2:buildID=42}", "")]
    [InlineData("monument 3", "", "")]
    [InlineData("exchange", "exchange_enter@5", "")]
    [InlineData("monument enter", "monument_enter@5", "")]
    [InlineData("convert", "diamond_converted@5 i{1:converted_diamond_count=6}", "")]
    [InlineData("mission button", "mission_button_tapped@5", "")]
    [InlineData("mission completed", "mission_completed@5 s{1:mission_description=Buy 3 buildings} i{1:mission_level_id=21}", "")]
    [InlineData("mission claimed", "mission_reward_claim@5 s{1:mission_description=Collect money} i{1:mission_level_id=22}", "")]
    public void Each_operation_records_its_events_with_level_and_parameter_slots(string operation, string coreEvents, string socialEvents)
    {
        // An unknown key throws here, so a misspelt row fails instead of passing with no events.
        Operations[operation]();

        // The whole joined text is compared, so an extra event, a missing one or a changed order
        // fails as well as a wrong value. An empty string means that nothing may be recorded.
        Assert.Equal(coreEvents, string.Join(" + ", _f.Events.Select(e => ShellFixture.Describe(e.Record))));
        // Passes on an empty list too, which the rows with no core event rely on.
        Assert.All(_f.Events, e => Assert.Equal("/v3/event", e.Endpoint));
        Assert.Equal(socialEvents, string.Join(" | ", _social.AppEvents));
    }

    [Fact]
    public void District_events_carry_their_number_as_level_id_and_later_core_events_take_it_over()
    {
        AnalyticsExtension.LogDistrictStarted(5);
        AnalyticsExtension.LogCustomEvent("x");
        AnalyticsExtension.LogDistrictCompleted(5);

        // level_id is text while level is a number, hence the quoted values. The custom event in
        // the middle is given no district and still carries 5.
        Assert.Equal(new[] { "5", "5", "5" }, _f.Events.Select(e => e.Record.level_id));
    }

    [Fact]
    public void Social_platform_events_are_skipped_while_its_sdk_is_not_initialised()
    {
        // The adapter stays attached to the core; only its own flag changes, so the skipping must
        // come from a check made when an event is sent.
        _social.IsInitialized = false;

        AnalyticsExtension.LogRVWatched("x");
        AnalyticsExtension.LogDistrictStarted(5);

        // Both calls do reach the social platform when it is ready, with "WatchedRewarded" and the
        // two district 5 events, so an empty list shows the check at work.
        Assert.Empty(_social.AppEvents);
        // The core is not held back: the watched video makes two events, rw_x and
        // rewarded_watched, and the district start makes one, 2 + 1 = 3.
        Assert.Equal(3, _f.Events.Count);
    }
}
