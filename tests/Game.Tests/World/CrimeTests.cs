/*
 * Runs the crime system through whole scenarios on a stepped clock: a test sets remote variables
 * on a WorldFixture, opens a world, steps time past the moment it cares about, then reads the
 * crime, its building and the managers. Remote values and saved progress go in before the world
 * opens. The helpers build on one another: Fires sets the switches, BurningHotel opens the world
 * and waits for an active fire, and InRewardedZone then stands the player in that fire's zone.
 * Managers are reached through static instances, so the class shares the "Statics" collection and
 * its tests do not run beside others there.
 */
using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform.Stores;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>Fires and robberies in the first world once its first district is finished, on a stepped clock.</summary>
[Collection("Statics")]
public sealed class CrimeTests
{
    /// <summary>
    /// Serves both as the index into BuiltWorld.Buildings and as the id in the save keys, so the
    /// two must agree. The tests also rely on this building being the one a crime picks; a layout
    /// that makes another building dearer breaks them.
    /// </summary>
    private const int Hotel = 5;

    [Fact]
    public void With_the_default_switches_no_crime_starts_and_both_timers_cancel_themselves_on_their_first_tick()
    {
        using var f = new WorldFixture();
        var world = f.OpenWithFirstDistrictFinished();
        var crimes = CrimeManager.instance!;
        // One second is short of the first tick, so this shows that the timers were started at
        // all; without it the later check would pass for timers that never ran.
        f.StepSeconds(1f);
        Assert.True(crimes.TimersRunning);

        // Now 32 seconds in, past the first tick, where each timer finds its switch off.
        f.StepSeconds(31f);

        Assert.False(crimes.TimersRunning);
        Assert.Empty(crimes.crimes);
        Assert.Null(world.Buildings[Hotel].crime);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_fire_starts_in_the_dearest_building_after_the_close_up_and_no_countdown_runs_meanwhile()
    {
        using var f = new WorldFixture();
        // The close-up stays on by default here, which is what holds the crime in its passive
        // state below.
        Fires(f, start: 5f);
        var world = f.OpenWithFirstDistrictFinished();
        var crimes = CrimeManager.instance!;

        // 0.2 seconds past the start time: the crime exists, but its close-up is still playing.
        f.StepSeconds(5.2f);
        var crime = Assert.Single(crimes.crimes);
        var hotel = world.Buildings[Hotel];
        Assert.Same(hotel, crime.affected_building);
        Assert.Same(crime, hotel.crime);
        Assert.Equal(Crime.CrimeState.passive, crime.state);
        Assert.True(crimes.startingCrime);
        Assert.True(hotel.crimeArea!.gameObject.activeSelf);
        Assert.False(hotel.generator!.gameObject.activeSelf);
        Assert.NotNull(crime.particle);
        Assert.True(MapEventIndicator.instance!.Shown);

        // The close-up takes about five seconds; the countdown waits for it.
        f.StepSeconds(4f);
        // Exact equality is intended: 9.2 seconds in, not even one frame may have been taken off
        // the countdown.
        Assert.Equal(crime.duration, crime.time_left);
        // 5.5 seconds after the previous stage, so the close-up has ended and the crime has been
        // released.
        f.StepSeconds(1.5f);
        Assert.Equal(Crime.CrimeState.active, crime.state);
        Assert.False(crimes.startingCrime);
        Assert.True(crime.ui!.gameObject.activeSelf);
        f.StepSeconds(2f);
        // The countdown began somewhere within the 1.5-second step, so 2 to 3.5 seconds have gone
        // by now; the range leaves 0.1 second spare at each end.
        Assert.InRange(crime.time_left, crime.duration - 3.6f, crime.duration - 1.9f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_camera_moment_that_takes_the_close_up_callback_away_does_not_hold_the_crime_for_good()
    {
        using var f = new WorldFixture();
        Fires(f, start: 1f);
        f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1.2f);
        var crime = Assert.Single(CrimeManager.instance!.crimes);
        // Takes the camera over about 0.2 seconds into the crime's close-up, so the callback that
        // would normally activate the crime no longer comes.
        CameraManager.instance!.ShowUnlock(null, null);

        // Well beyond the length of a close-up, so the crime has to become active, and release
        // startingCrime, without that callback.
        f.StepSeconds(9f);

        Assert.Equal(Crime.CrimeState.active, crime.state);
        Assert.False(CrimeManager.instance.startingCrime);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Paying_the_price_into_the_pay_zone_puts_the_fire_out_and_the_building_stands_again()
    {
        using var f = new WorldFixture();
        var (_, crime, hotel) = BurningHotel(f);
        // The search includes inactive objects because the zone is fetched before the two steps
        // after which it is checked to be active.
        var zone = hotel.crimeArea!.GetComponentInChildren<FirePayArea>(true)!;
        f.Step(2);
        Assert.True(zone.gameObject.activeInHierarchy);
        Assert.Equal("$ 0/1,000", zone.PriceText);

        // What pay-area code asks of every target, without throwing; workers may not pay here.
        Assert.Equal(zone.transform.position, zone.CenterPosition);
        Assert.Equal(FirePayArea.FirePurchasePriority, zone.PurchasePriority);
        Assert.Equal(0, zone.DistrictId);
        Assert.False(zone.CanBotPurchase);
        Assert.False(zone.Purchased);

        // The avatar walks in with ten notes and pays them item by item.
        f.Carry(10);
        // The fire is priced at 1,000 and the ten notes have to cover all of it; a part payment
        // would leave the crime active.
        f.Teleport(zone.transform.position);
        f.StepSeconds(3f);

        Assert.Equal(Crime.CrimeState.ended, crime.state);
        Assert.Null(hotel.crime);
        Assert.False(hotel.crimeArea.gameObject.activeSelf);
        Assert.True(hotel.generator!.generatorData.Active);
        // The price of the fire is separate from the price of the building, which must still count
        // as fully paid.
        Assert.Equal(hotel.purchasable!.price, hotel.purchasable.paid);
        Assert.Null(crime.ui);
        Assert.False(MapEventIndicator.instance!.Shown);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_rewarded_ad_watched_in_the_rewarded_zone_stops_the_fire_and_the_panel_stays_until_the_player_leaves()
    {
        using var f = new WorldFixture();
        var (crime, hotel, _, panel) = InRewardedZone(f);

        panel.btnStop!.Click();
        // The panel leaves its callback with the ads manager, and calling it here plays the part
        // of the ad ending. False means no reward was earned, so the fire goes on and the button
        // can be used again.
        var answer = AdsManager.instance!.shouldReward!;
        answer(false);
        Assert.Equal(Crime.CrimeState.active, crime.state);
        panel.btnStop.Click();
        // The second click hands over a callback of its own, so it is read from the manager again
        // instead of reusing the earlier one.
        AdsManager.instance.shouldReward!(true);

        Assert.Equal(Crime.CrimeState.ended, crime.state);
        Assert.True(hotel.generator!.generatorData.Active);
        // The player is not moved, so it is the end of the crime that hides the panel within this
        // half second.
        f.StepSeconds(0.5f);
        Assert.False(panel.IsShown);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Leaving_a_neighbouring_crime_zone_keeps_the_panel_for_the_crime_still_stood_in()
    {
        using var f = new WorldFixture();
        var (crime, _, zone, panel) = InRewardedZone(f);

        // A second zone (of no crime, or of another) overlapping the first: the player steps into it and out again.
        var other = new DravikCity.Platform.GameObject("Neighbouring zone");
        // The layer is copied so that the player meets this zone under the same collision rules as
        // the real one.
        other.layer = zone.gameObject.layer;
        var box = other.AddComponent<DravikCity.Platform.Physics.BoxCollider>();
        box.isTrigger = true;
        box.size = new System.Numerics.Vector3(2f, 2f, 2f);
        other.AddComponent<FireRewardedArea>();
        other.transform.position = zone.transform.position;
        f.StepSeconds(0.2f);
        // Moving the zone away, not the player, produces an exit from this zone alone while the
        // player still stands in the crime's own.
        other.transform.position = zone.transform.position + new System.Numerics.Vector3(0f, 0f, 40f);
        f.StepSeconds(0.5f);

        Assert.True(panel.IsShown);
        Assert.Same(crime, panel.crime);

        // Leaving the crime's own zone still hides it.
        f.Teleport(zone.transform.position + new System.Numerics.Vector3(0f, 0f, -15f));
        f.StepSeconds(0.5f);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void A_fire_that_runs_out_burns_the_building_down_and_an_ad_that_ends_afterwards_stops_nothing()
    {
        using var f = new WorldFixture();
        Fires(f, start: 1f, closeUp: false);
        // With no close-up the countdown starts at once: a fire lit at 1 second with 6 to run ends
        // at about 7 seconds.
        f.SetRemote(K.FireStopDuration, "6");
        var world = f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1.5f);
        var crime = Assert.Single(CrimeManager.instance!.crimes);
        var hotel = world.Buildings[Hotel];
        var panel = UIController.instance!.crimeStopPanel!;
        // Shown directly, without walking into the zone, because only the ad's answer matters
        // here.
        panel.Show(crime, crime.Stopped);
        panel.Stop();
        // Kept while the fire still burns, to be called after it has run out.
        var answer = AdsManager.instance!.shouldReward!;

        // Brings the clock to 8.5 seconds, past the end of the fire, so the reward arrives too
        // late.
        f.StepSeconds(7f);
        answer(true);

        Assert.Equal(Crime.CrimeState.ended, crime.state);
        Assert.False(hotel.generator!.generatorData.Active);
        Assert.True(hotel.purchasable!.gameObject.activeSelf);
        // Burning down puts the building back on sale: visible, nothing paid, at its full price.
        Assert.Equal(0, hotel.purchasable.paid);
        Assert.Equal(10000, hotel.purchasable.price);
        // The fallbacks are the opposite of what is expected, -1 here and an active generator
        // below, so a value that was never saved fails the test.
        Assert.Equal(0, SaveFile.LoadInt(PaidKey(Hotel), -1));
        Assert.False(SaveFile.Load(GeneratorKey(Hotel), new GeneratorData(0, true)).Active);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_quit_during_a_fire_keeps_the_building_standing_at_the_next_launch()
    {
        using var f = new WorldFixture();
        Fires(f, start: 1f, closeUp: false);
        f.OpenWithFirstDistrictFinished();
        f.StepSeconds(2f);
        Assert.Equal(Crime.CrimeState.active, Assert.Single(CrimeManager.instance!.crimes).state);

        // The fire is still active at this point, so a loss written to the save when the fire
        // began would show after the relaunch.
        f.Relaunch();
        // Switched off before reopening so that a new fire cannot confuse the result.
        f.SetRemote(K.FireActive, "false");
        var again = f.Open(0);
        f.StepSeconds(0.5f);

        var hotel = again.Buildings[Hotel];
        Assert.True(hotel.generator!.generatorData.Active);
        Assert.Equal(hotel.purchasable!.price, hotel.purchasable.paid);
        Assert.Null(hotel.crime);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_robbery_costs_the_fire_price_shows_only_the_robbed_labels_and_gives_the_building_back_when_it_runs_out()
    {
        using var f = new WorldFixture();
        f.SetRemote(K.RobberyActive, "true");
        f.SetRemote(K.RobStartTime, "1");
        f.SetRemote(K.CrimeNotificationCameraCloseUp, "false");
        f.SetRemote(K.RobberyDuration, "5");
        var world = f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1.5f);
        var crime = Assert.Single(CrimeManager.instance!.crimes);
        var hotel = world.Buildings[Hotel];
        Assert.Equal(CrimeType.robbery, crime.type);
        Assert.Equal(1000f, crime.price);
        Assert.Null(crime.particle);
        f.Step(2);
        Assert.False(hotel.crimeArea!.fireArea!.activeSelf);
        Assert.True(hotel.crimeArea.robberyArea!.activeSelf);

        // The robbery began at 1 second and lasts 5; this passes 6.5 seconds. Unlike a fire,
        // running out leaves the building bought and producing.
        f.StepSeconds(5f);

        Assert.Equal(Crime.CrimeState.ended, crime.state);
        Assert.True(hotel.generator!.generatorData.Active);
        Assert.True(hotel.generator.Producing);
        Assert.Equal(hotel.purchasable!.price, hotel.purchasable.paid);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void With_one_building_left_a_second_queued_fire_is_dropped_with_the_whole_queue()
    {
        using var f = new WorldFixture();
        Fires(f, start: 1f, closeUp: false);
        var world = f.OpenWithFirstDistrictFinished(1);
        var crimes = CrimeManager.instance!;
        // Queued by hand to have two crimes waiting at once: the first takes the only building,
        // and the second finds none, which empties the queue.
        crimes.crimeQueue.Add(CrimeType.fire);
        crimes.crimeQueue.Add(CrimeType.fire);
        f.Step(2);

        Assert.Single(crimes.crimes);
        Assert.Empty(crimes.crimeQueue);
        Assert.NotNull(world.Buildings[0].crime);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    public void A_frequency_of_zero_or_less_is_raised_to_a_second_with_a_log_line(string frequency)
    {
        using var f = new WorldFixture();
        Fires(f, start: 0f, closeUp: false);
        f.SetRemote(K.FireFrequency, frequency);
        f.OpenWithFirstDistrictFinished(6);
        // One crime a second from time 0 gives four ticks by 3.5 seconds (0, 1, 2, 3), or three if
        // the first comes after a full interval.
        f.StepSeconds(3.5f);

        Assert.Contains(f.Errors, e => e.Contains("frequency", StringComparison.Ordinal));
        Assert.InRange(CrimeManager.instance!.crimes.Count, 3, 4);
    }

    [Theory]
    [InlineData(0, 1, true)] // values below 1 count as 1
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    public void Crimes_are_scheduled_from_the_first_crimeable_level_of_finished_districts(int firstLevel, int finished, bool scheduled)
    {
        using var f = new WorldFixture();
        f.SetRemote(K.FirstCrimeableLevel, firstLevel.ToString(CultureInfo.InvariantCulture));
        // The level is compared with finished districts: a first level of 2 gives no timers with
        // one district finished, and timers with two.
        WorldFixture.SaveProgress(0, finished, finished);
        f.Open(0);
        f.Step(2);

        Assert.Equal(scheduled, CrimeManager.instance!.TimersRunning);
    }

    // A fire in the hotel, active at once.
    private static (BuiltWorld World, Crime Crime, PurchaseableBuild Hotel) BurningHotel(WorldFixture f)
    {
        // Lit at 1 second without a close-up, so at 1.5 seconds it has burned for about half a
        // second and most of its time is left.
        Fires(f, start: 1f, closeUp: false);
        var world = f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1.5f);
        var crime = Assert.Single(CrimeManager.instance!.crimes);
        return (world, crime, world.Buildings[Hotel]);
    }

    // The hotel burns and the player stands in its rewarded zone, with the stop panel offering that fire.
    private static (Crime Crime, PurchaseableBuild Hotel, FireRewardedArea Zone, CrimeStopPanel Panel) InRewardedZone(WorldFixture f)
    {
        var (_, crime, hotel) = BurningHotel(f);
        var zone = hotel.crimeArea!.GetComponentInChildren<FireRewardedArea>(true)!;
        // Lets the crime area come up before the player is placed in it; the half second
        // afterwards lets the zone notice the player and show the panel.
        f.Step(2);
        f.Teleport(zone.transform.position);
        f.StepSeconds(0.5f);
        var panel = UIController.instance!.crimeStopPanel!;
        Assert.True(panel.IsShown);
        Assert.Same(crime, panel.crime);
        return (crime, hotel, zone, panel);
    }

    /// <summary>
    /// Has to run before the world is opened, as its callers do. Numbers are written in the
    /// invariant culture so that a fraction keeps its point on a machine that uses a decimal comma.
    /// </summary>
    private static void Fires(WorldFixture f, float start, bool closeUp = true)
    {
        f.SetRemote(K.FireActive, "true");
        f.SetRemote(K.FireStartTime, start.ToString(CultureInfo.InvariantCulture));
        f.SetRemote(K.CrimeNotificationCameraCloseUp, closeUp ? "true" : "false");
    }


    /// <summary>
    /// Builds the key from the game's own pattern, so the test reads the very entry the game
    /// writes.
    /// </summary>
    private static string PaidKey(int id) => string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, id);

    private static string GeneratorKey(int id) => string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, id);
}
