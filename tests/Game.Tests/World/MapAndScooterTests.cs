/*
 * Covers two features of the first world: the map with its button, badge and markers, and the
 * scooters with their spawning, fuel, refills, idle time and ride count. Most tests open the world
 * with its first district finished, take the singletons from their statics and step simulated time
 * to just before or just after a limit. A ride starts with Player.Drive and ends when the fuel bar
 * runs out, which a test can force with FuelFinished. Two tests also measure allocated bytes on
 * the test thread and expect none.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>The city map and the scooters of the first world.</summary>
[Collection("Statics")]
public sealed class MapAndScooterTests
{
    [Fact]
    public void The_map_button_opens_the_map_and_its_close_button_closes_it()
    {
        using var f = new WorldFixture();
        f.SetRemote(K.MapActive, "true");
        f.OpenWithFirstDistrictFinished();
        var hub = UIController.instance!;
        var map = MapManager.instance!;
        f.Step(2);
        Assert.True(hub.btnMap!.gameObject.activeSelf);

        Assert.True(hub.btnMap.Click());
        // Gives the map time to fade in; its alpha must have reached 1 by then.
        f.StepSeconds(0.5f);
        Assert.True(map.MapShown);
        Assert.True(map.mapCamera!.activeSelf);
        Assert.Equal(1f, map.mapUI!.alpha, 3);
        Assert.Equal("CLOSE", map.closeTxt!.text);

        Assert.True(map.btnClose!.Click());
        // Closing is checked without a step, so the click itself must hide the map and switch its
        // camera off.
        Assert.False(map.MapShown);
        Assert.False(map.mapCamera.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void With_the_map_off_its_button_is_hidden_but_the_badge_and_one_pulse_follow_crimes_and_opening_stops_both()
    {
        using var f = new WorldFixture();
        f.SetRemote(K.CrimeNotificationMap, "true");
        f.SetRemote(K.FireActive, "true");
        // The fire's start time and frequency are set to 1 so that both expected crimes exist
        // within the 2.5 seconds stepped below. The map switch is left unset, which keeps the
        // button hidden.
        f.SetRemote(K.FireStartTime, "1");
        f.SetRemote(K.FireFrequency, "1");
        f.SetRemote(K.CrimeNotificationCameraCloseUp, "false");
        f.OpenWithFirstDistrictFinished();
        var map = MapManager.instance!;
        f.StepSeconds(2.5f);

        Assert.False(UIController.instance!.btnMap!.gameObject.activeSelf);
        Assert.Equal(2, CrimeManager.instance!.crimes.Count);
        Assert.True(MapEventIndicator.instance!.Shown);
        Assert.True(map.Pulsing);

        // Called directly, because the hidden button is no way in.
        map.ShowMap();
        Assert.False(map.Pulsing);
        Assert.False(MapEventIndicator.instance.Shown);
        // The pulse scales the button, so stopping it must put the scale back to one and not leave
        // it wherever the pulse was.
        Assert.Equal(Vector3.One, UIController.instance.btnMap.transform.localScale);
        Assert.True(map.fireMarker!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(MapMakerType.you, "YOU")]
    [InlineData(MapMakerType.onfire, "ON FIRE")]
    [InlineData(MapMakerType.diamondBuild, "DIAMOND")]
    [InlineData(MapMakerType.exchangeArea, "EXCHANGE")]
    public void Markers_are_labelled_by_type_and_the_diamond_and_exchange_labels_are_not_localised(MapMakerType type, string label)
    {
        using var f = new WorldFixture();
        // Gives the diamond text a translation that must not appear: the marker still has to read
        // DIAMOND.
        Localization.Set(MapMarker.Diamond, "translated");
        try
        {
            f.OpenWithFirstDistrictFinished();
            Assert.Equal(label, MapMarker.LabelOf(type));
        }
        finally
        {
            // Localisation is static, so the entry is mapped back to its own text even when the
            // assertion fails; otherwise later tests would read the translation.
            Localization.Set(MapMarker.Diamond, MapMarker.Diamond);
        }
    }

    [Fact]
    public void A_scooter_appears_at_the_nearest_spawn_point_once_more_than_three_buildings_are_bought_and_a_ride_burns_fuel_only_while_moving()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        Assert.True(scooter.gameObject.activeSelf);
        Assert.Equal(new Vector3(-5f, 0f, -17f), scooter.transform.position);

        world.Player.Drive(scooter);
        Assert.False(scooter.Empty);
        // The scooter becomes a child of the player, so it moves along during the ride.
        Assert.Same(world.Player.transform, scooter.transform.parent);
        Assert.True(AdsManager.BlockInterstitial);
        // Read back from the save and not from the scooter, which shows that the ride is counted
        // on disk as soon as it starts.
        Assert.Equal(1, SaveFile.Load("9000", new CollectableProperties()).UsedAmount);
        var gauge = UIController.instance!.fuelBar!;

        // The stick is not touched for these three seconds, so the gauge must stay full.
        f.StepSeconds(3f);
        Assert.Equal(1f, gauge.Fill, 3);

        // A full tank is 25 s of pushing the stick; the refill is offered after 65 % of it.
        f.Engine.Input.Joystick = new Vector2(0f, 1f);
        // 65 % of 25 s is 16.25 s, so after 17 s the refill is on offer. The further 8.5 s make
        // 25.5 s and run the tank dry.
        f.StepSeconds(17f);
        Assert.True(gauge.refillAvailable);
        Assert.True(gauge.btnRefillFree!.gameObject.activeSelf);
        f.StepSeconds(8.5f);

        Assert.True(scooter.Empty);
        Assert.False(scooter.gameObject.activeSelf);
        Assert.False(world.Player.Driving);
        Assert.False(AdsManager.BlockInterstitial);
        Assert.False(gauge.gameObject.activeSelf);

        // Another scooter is shown thirty seconds after the ride.
        f.Engine.Input.Joystick = Vector2.Zero;
        // The ride ended about half a second before the last step finished, so this reaches
        // roughly 29.5 s, just short of thirty. The next 1.5 s go past it.
        f.StepSeconds(29f);
        Assert.False(scooter.gameObject.activeSelf);
        f.StepSeconds(1.5f);
        Assert.True(scooter.gameObject.activeSelf);
        // The scooter has been back for about a second, so a timer this low shows that its idle
        // count began again.
        Assert.InRange(scooter.despawnTimer, 0f, 2f);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    public void A_remote_tank_of_no_seconds_keeps_the_default_tank_so_a_ride_neither_stalls_nor_never_ends(string seconds)
    {
        using var f = new WorldFixture();
        f.SetRemote(K.FuelDuration, seconds);
        var world = f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        world.Player.Drive(scooter);
        var gauge = UIController.instance!.fuelBar!;

        f.StepSeconds(3f);
        Assert.Equal(1f, gauge.Fill, 3);

        f.Engine.Input.Joystick = new Vector2(0f, 1f);
        // Still fuel after 20 s and none after 26 s, which brackets the default tank of 25 s.
        f.StepSeconds(20f);
        Assert.False(scooter.Empty);
        f.StepSeconds(6f);
        Assert.True(scooter.Empty);
        Assert.False(world.Player.Driving);
        // The rejected value must be reported by name and number, and exactly once, even though
        // the tank is used throughout the ride.
        Assert.Single(f.Errors, e => e.Contains(K.FuelDuration + " = " + seconds, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refill_fills_the_tank_and_counts_down_the_free_refills_then_a_rewarded_one_is_offered()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        world.Player.Drive(scooter);
        var gauge = UIController.instance!.fuelBar!;
        f.Step(2);
        for (var i = 0; i < 3; i++)
        {
            // Burning 0.7 of the tank passes the 65 % mark, so the refill is offered. Each of the
            // three free ones fills the tank and withdraws the offer.
            gauge.BurnFuel(0.7f);
            Assert.True(gauge.refillAvailable);
            Assert.Same(gauge.btnRefillFree, gauge.btnRefill);
            gauge.btnRefill!.Click();
            Assert.Equal(1f, gauge.Fill, 3);
            Assert.False(gauge.refillAvailable);
        }

        // The fallback of -1 differs from the expected 0, so a missing save cannot pass for a
        // used-up count. The check at the end swaps the two for the same reason.
        Assert.Equal(0, SaveFile.LoadInt(ScooterTexts.FreeRefillCountKey, -1));
        gauge.BurnFuel(0.7f);
        Assert.Same(gauge.btnRefillRewarded, gauge.btnRefill);
        gauge.btnRefill!.Click();
        // An advert that ends without a reward must leave the tank at about 0.3. Only the second
        // press, answered with true, fills it, and the saved count then goes from 0 to -1.
        AdsManager.instance!.shouldReward!(false);
        Assert.True(gauge.Fill < 0.5f);
        gauge.btnRefill.Click();
        AdsManager.instance.shouldReward!(true);
        Assert.Equal(1f, gauge.Fill, 3);
        Assert.Equal(-1, SaveFile.LoadInt(ScooterTexts.FreeRefillCountKey, 0));
    }

    [Fact]
    public void An_idle_scooter_vanishes_after_its_idle_time_unless_the_player_stands_at_it_and_a_ride_starts_the_count_afresh()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        // Stands in for the player being at the scooter: it outlasts its idle time by five seconds
        // and stays.
        scooter.PauseDespawn(true);
        f.StepSeconds(scooter.collectableProperties.despawnTime + 5f);
        Assert.True(scooter.gameObject.activeSelf);
        scooter.PauseDespawn(false);
        // Two steps are enough, because the idle time went on counting during the pause and is
        // already over the limit.
        f.Step(2);
        Assert.False(scooter.gameObject.activeSelf);

        // Spawned again, then ridden after 30 idle seconds: the ride resets the count.
        f.StepSeconds(30.5f);
        Assert.True(scooter.gameObject.activeSelf);
        // Builds up 30 s of idle time, so the zero at the end can only come from the ride and not
        // from a fresh spawn.
        f.StepSeconds(30f);
        world.Player.Drive(scooter);
        UIController.instance!.fuelBar!.FuelFinished();
        Assert.Equal(0f, scooter.despawnTimer);
    }

    [Fact]
    public void Walking_on_and_off_a_scooter_offers_it_each_time_without_garbage_and_the_offer_rides_that_scooter()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        f.UseFullOfflineQueue();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        var panel = CollectablePanel.instance!;
        var away = world.Player.transform.position + new Vector3(0f, 0f, 25f);

        // The assertion runs inside the measured rounds as well, so it must not allocate either.
        void WalkOnAndOff()
        {
            f.Teleport(scooter.transform.position);
            f.StepSeconds(0.5f);
            Assert.Same(scooter, panel.Offered);
            f.Teleport(away);
            f.StepSeconds(0.5f);
        }

        // One round before measuring lets whatever is created on first use be created outside the
        // count.
        WalkOnAndOff();
        // Counts bytes allocated by this thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            WalkOnAndOff();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Taken through the pop-up's button, the offer puts the avatar on this scooter.
        f.Teleport(scooter.transform.position);
        f.StepSeconds(0.5f);
        f.Tap(panel.btnFree!.GetComponent<UiRect>()!);
        f.Step(2);
        Assert.False(scooter.Empty);
        Assert.True(world.Player.Driving);
    }

    [Fact]
    public void A_scooter_vanishing_mid_play_allocates_nothing()
    {
        using var f = new WorldFixture();
        f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        // Holding the scooter past its idle time makes it overdue, so once released it vanishes
        // within the two measured steps.
        scooter.PauseDespawn(true);
        f.StepSeconds(scooter.collectableProperties.despawnTime + 5f);
        scooter.PauseDespawn(false);

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(2);
        // Taken before the assertions, so that nothing they allocate is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(scooter.gameObject.activeSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_scooter_ride_count_survives_a_relaunch_and_the_fourth_ride_is_no_longer_free()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        var scooter = DriveableController.instance!.driveables[0];
        f.StepSeconds(0.5f);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(scooter.FreeAvailable());
            world.Player.Drive(scooter);
            // Ends the ride at once without burning a tank, so three rides can follow one another
            // on the same scooter.
            UIController.instance!.fuelBar!.FuelFinished();
        }

        f.Relaunch();
        f.Open(0);
        f.StepSeconds(0.5f);
        // Fetched again after the relaunch, because the earlier variable still refers to the
        // scooter of the previous run. Three used rides come back from the save, which leaves none
        // free.
        var again = DriveableController.instance!.driveables[0];
        Assert.Equal(3, again.collectableProperties.UsedAmount);
        Assert.False(again.FreeAvailable());
    }

}
