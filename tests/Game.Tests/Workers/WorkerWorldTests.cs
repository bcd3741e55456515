/*
 * Runs workers inside a whole loaded world and follows them through hiring, collecting, paying,
 * tiring, feeding, upgrading and restarting. A test sets remote values and save records first,
 * then opens the world, which reads both, and steps time before it looks at anything. Workers come
 * from BotManager, either directly or through an upgrade, a hire or a saved record, and their
 * BotProperties are what goes to the save file. Relaunch followed by another Open plays a restart
 * on the same saves. Energy is used up only with hot dogs switched on and, as the tests show, from
 * city level 2.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Tests.World;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.Workers;

[Collection("Statics")]
public sealed class WorkerWorldTests
{
    // The districts before the one being built are bought, every pile full.
    private static void BuiltUpTo(int cityLevel)
    {
        var layout = WorldLayoutLoader.Find(0)!;
        foreach (var d in layout.Districts)
        {
            if (d.Id >= cityLevel)
            {
                continue;
            }

            // Both records are needed: one fills the building's pile to its capacity, the other
            // marks its price as paid. Full piles give workers something to collect at once.
            foreach (var b in d.Buildings)
            {
                SaveFile.Save(string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, b.Id), new GeneratorData(b.Capacity, true));
                SaveFile.SaveInt(string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, b.Id), b.Price);
            }

            // The last district may have no expansion to price; 1 paid of 1 still reads as bought.
            SaveFile.Save(District.KeyOf(d.Id, WorldKeys.PurchaseableDataSuffix), new DistrictPurchaseableData { paid = d.Expansion?.Price ?? 1, price = d.Expansion?.Price ?? 1 });
        }

        WorldFixture.SaveProgress(0, cityLevel, cityLevel);
    }

    /// <summary>
    /// An energy of 0 is what an exhausted worker leaves in its record. The position is far from
    /// the origin, so a test can tell whether it was restored.
    /// </summary>
    private static void SaveExhaustedWorker() => SaveFile.Save(WorldKeys.BotProperties, new List<BotProperties>
    {
        new() { botDistrict = 1, districtRestricted = true, lastPosition = new Vector3(0, 0, 20), energy_duration_remain = 0f },
    });

    /// <summary>
    /// Reads the save file and not the manager's list, so the tests see what was really written.
    /// Without a record the result is an empty list.
    /// </summary>
    private static List<BotProperties> Saved() => SaveFile.Load(WorldKeys.BotProperties, new List<BotProperties>());

    [Fact]
    public void A_worker_collects_carries_pays_tires_is_fed_and_goes_back_to_work()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        f.SetRemote(RemoteVariableKeys.WorkerExhaustTime, "60");
        BuiltUpTo(2);
        f.Open(0);
        f.StepSeconds(0.5f);
        var manager = BotManager.instance!;
        var bot = manager.GenerateHelper(manager.GenerateBotProperties(1))!;
        // The worker waits the given second before it searches, so two steps later it is still
        // idle, although its energy is already running down.
        bot.StartSearching(1f);
        f.Step(2);

        Assert.True(bot.Consuming);
        Assert.Equal(State.idle, bot.state);
        Assert.True(f.Host.RunUntil(() => bot.state is State.foundGenerator or State.foundMoney, 100));

        Assert.True(f.Host.RunUntil(() => bot.bag!.Full, 1500), "state " + bot.state);
        // Money counts as collected when it is picked up, not when it is paid in, so the total
        // must already cover what is in the bag.
        Assert.True(GameManager.TotalCollected >= bot.bag!.Total);
        Assert.True(f.Host.RunUntil(() => bot.state == State.foundPurchasable, 50));
        var target = bot.targetPurchasable!;
        // The target may be another kind of pay area than a Purchaseable. In that case the amount
        // can't be read, and the check after the payment is left out too.
        var before = target is Purchaseable p0 ? p0.paid : 0;
        Assert.True(f.Host.RunUntil(() => bot.bag.Empty, 2000), "state " + bot.state + " at " + bot.transform.position);
        Assert.True(bot.state is State.searchingMoney or State.foundGenerator or State.foundMoney);
        if (target is Purchaseable paidInto)
        {
            Assert.True(paidInto.paid > before);
        }

        Assert.True(f.Host.RunUntil(() => bot.Exhausted, 3200));
        f.Step();
        Assert.Equal(State.idle, bot.state);
        Assert.False(bot.agent!.enabled);
        Assert.Equal(1, BotController.AlreadyExhaustedWorkerCount);
        Assert.True(CityController.HotdogTutorialCompleted);
        Assert.True(bot.exhaustSweatParticle!.activeSelf);

        // One feeding adds a fifth of the energy. After four the worker is at 0.8 and still
        // exhausted, because only a full bar, reached with the fifth, puts it back to work.
        for (var i = 1; i <= 4; i++)
        {
            bot.Feed();
            Assert.True(bot.Exhausted);
            Assert.Equal(i * 0.2f, bot.EnergyFill, 3);
        }

        bot.Feed();
        Assert.False(bot.Exhausted);
        Assert.Equal(0, BotController.AlreadyExhaustedWorkerCount);
        // Full energy equals the exhaust time of 60 seconds set above. The worker then idles for
        // about a second before it searches again, which the 1.1 seconds below cover.
        Assert.Equal(60f, bot.properties.energy_duration_remain, 1);
        Assert.Equal(State.idle, bot.state);
        f.StepSeconds(1.1f);
        Assert.NotEqual(State.idle, bot.state);
        Assert.True(bot.agent.enabled);
    }

    [Fact]
    public void The_first_tired_worker_shows_the_hot_dog_stand_and_can_get_it_built_for_free()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        f.SetRemote(RemoteVariableKeys.WorkerExhaustTime, "2");
        f.SetRemote(RemoteVariableKeys.SecondWorldFirstworkerFreeHotdogstand, "true");
        BuiltUpTo(2);
        var standId = WorldLayoutLoader.Find(0)!.TutorialHotdogStand!.Value;
        // These two records must be written after BuiltUpTo, which marks the buildings of finished
        // districts as paid and full. Here the stand goes back to unpaid and empty, so that it
        // isn't standing when the world opens.
        SaveFile.SaveInt(string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, standId), 0);
        SaveFile.Save(string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, standId), new GeneratorData(0, false));
        f.Open(0);
        f.StepSeconds(0.5f);
        var stand = f.World.Buildings[standId];
        Assert.False(stand.Standing);
        var manager = BotManager.instance!;
        manager.GenerateHelper(manager.GenerateBotProperties(1))!.StartSearching(1f);

        // The exhaust time is 2 seconds, so the worker has tired by now. That completes the
        // tutorial step and starts a camera sequence, and the stand then goes up although nobody
        // in the test pays for it.
        f.StepSeconds(2.5f);
        Assert.True(CityController.HotdogTutorialCompleted);
        Assert.True(CameraManager.instance!.RunningSequences > 0);
        Assert.True(f.Host.RunUntil(() => stand.Standing, 1000));
    }

    [Fact]
    public void Workers_come_back_after_a_restart_where_they_stood_with_their_energy_and_other_worlds_workers_do_not()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        // No district 99 exists in this world, so its worker must not appear, yet its record has
        // to stay in the file.
        SaveFile.Save(WorldKeys.BotProperties, new List<BotProperties> { new() { botDistrict = 99, districtRestricted = true } });
        f.Open(0);
        f.StepSeconds(0.5f);
        var manager = BotManager.instance!;
        Assert.Empty(manager.bots);

        var district = f.World.Districts[0];
        DistrictUpgradeBar.Upgrade(district.districtUpgradeStaff, 0);
        Assert.Single(manager.bots);
        // The foreign record keeps its place at index 0 and the new worker's record follows at
        // index 1, which is why the position is read from Saved()[1] below.
        Assert.Equal(2, Saved().Count);
        Assert.Equal(district.UpgradePoint, manager.bots[0].transform.position);

        f.StepSeconds(6f);
        var bot = manager.bots[0];
        var position = bot.transform.position;
        var energy = bot.properties.energy_duration_remain;
        // The worker has to have left its starting point; otherwise a restart that simply put it
        // back there would pass the test.
        Assert.True(Vector3.Distance(position, district.UpgradePoint) > 1f);

        // A pause writes the records as they are at that moment.
        f.Engine.SendApplicationPause(true);
        Assert.Equal(position, Saved()[1].lastPosition);
        f.Engine.SendApplicationPause(false);

        f.Relaunch();
        f.Open(0);
        f.Step(3);
        var restored = Assert.Single(f.Engine.FindObjectsOfType<DistrictBot>());
        Assert.True(Vector3.Distance(position, restored.transform.position) < 0.01f);
        // Exact equality holds because hot dogs are off, so the energy doesn't go down in the
        // steps after the restart.
        Assert.Equal(energy, restored.properties.energy_duration_remain);
        Assert.Equal(State.idle, restored.state);
        Assert.Equal(2, BotManager.instance!.botProperties.Count);
        f.StepSeconds(1.1f);
        Assert.NotEqual(State.idle, restored.state);
    }

    [Fact]
    public void A_hired_worker_joins_its_district_once_and_never_shows_again_after_a_restart()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        var hireable = f.Engine.FindObjectsOfType<HireableBot>(true).Single(h => h.hireableId == 0);
        Assert.True(hireable.gameObject.activeInHierarchy);
        Assert.Equal("INDEX6", WorkerKeys.HireableText);

        // Half a unit away is near enough for the panel to offer the hire.
        f.Teleport(hireable.transform.position + new Vector3(0.5f, 0, 0));
        f.Step(3);
        var panel = CollectablePanel.instance!;
        Assert.True(ReferenceEquals(hireable, panel.Offered), "offered " + panel.Offered + " player at " + f.World.Player.transform.position + " hireable at " + hireable.transform.position);
        panel.Use();

        Assert.True(hireable.hired);
        Assert.False(hireable.gameObject.activeSelf);
        // A hire counts as a staff upgrade: the district goes to level 1, and the bound worker
        // appears where the hireable one stood.
        Assert.Equal(1, f.World.Districts[0].districtUpgradeStaff.defaultLevel);
        var bot = Assert.Single(BotManager.instance!.bots);
        Assert.True(bot.properties.districtRestricted);
        Assert.Equal(0, bot.properties.botDistrict);
        Assert.Equal(hireable.transform.position, bot.transform.position);
        Assert.True(SaveFile.LoadBool(hireable.Key));
        Assert.Single(Saved());

        // Hiring a second time must do nothing. The same call is repeated after the restart, where
        // only the saved flag can tell that the hire has taken place.
        hireable.Hire();
        Assert.Single(BotManager.instance.bots);

        f.Relaunch();
        f.Open(0);
        f.StepSeconds(0.5f);
        var again = f.Engine.FindObjectsOfType<HireableBot>(true).Single(h => h.hireableId == hireable.hireableId);
        Assert.True(again.hired);
        Assert.False(again.gameObject.activeInHierarchy);
        again.Hire();
        Assert.Single(BotManager.instance!.bots);
        Assert.Equal(1, f.World.Districts[0].districtUpgradeStaff.defaultLevel);
    }

    [Fact]
    public void The_avatar_walking_at_a_waiting_worker_stops_at_its_body_and_is_offered_the_hire()
    {
        using var f = new WorldFixture(1f / 60f);
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        var hireable = f.Engine.FindObjectsOfType<HireableBot>(true).Single(h => h.hireableId == 0);
        var spot = hireable.transform.position;
        var player = f.World.Player;

        // From open ground towards the avenue side, walked straight at the worker's middle for three seconds.
        var from = spot + new Vector3(spot.X > 0f ? -3f : 3f, 0f, 0f);
        f.Teleport(from);
        f.Step();
        var closest = float.MaxValue;
        var offered = false;
        for (var i = 0; i < 180; i++)
        {
            var to = spot - player.transform.position;
            to.Y = 0f;
            var direction = Vector3.Normalize(to);
            var heading = player.controller!.Heading;
            // The stick is read relative to the avatar's heading, so the wanted direction is split
            // into a sideways and a forward part. With a heading of (0, 0, 1) the right side is
            // (1, 0, 0), and walking towards +X needs the stick at (1, 0). It is worked out anew
            // in each step because the heading turns.
            var right = new Vector3(heading.Z, 0f, -heading.X);
            f.Engine.Input.Joystick = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, heading));
            f.Step();
            var d = player.transform.position - spot;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            // Remembers an offer from any step, so the result doesn't depend on what the panel
            // shows at the end.
            offered |= ReferenceEquals(hireable, CollectablePanel.instance!.Offered);
        }

        f.Engine.Input.Joystick = Vector2.Zero;
        Assert.True(offered);
        Assert.False(hireable.hired);
        // The two limits belong together. The lower one proves that the avatar didn't walk into
        // the body, the upper one that it got there at all; an avatar that never moved would pass
        // the first alone.
        Assert.True(closest >= WorkerPrefabs.HireableBodyRadius + 0.4f - 0.02f, "closest " + closest);
        Assert.True(closest < 0.85f, "never came near: " + closest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hire_is_offered_for_a_rewarded_ad_and_taken_once_the_ad_is_watched(bool byKey)
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        var hireable = f.Engine.FindObjectsOfType<HireableBot>(true).Single(h => h.hireableId == 0);
        Assert.Equal("HIRE", hireable.text);
        f.Teleport(hireable.transform.position + new Vector3(0.5f, 0, 0));
        // The pop-up needs a moment to come up, and likewise to go away after the hire, so time is
        // stepped before its state is read.
        f.StepSeconds(0.4f);

        var panel = CollectablePanel.instance!;
        Assert.Same(hireable, panel.currentCollectable);
        Assert.True(panel.popup!.gameObject.activeInHierarchy);
        Assert.Equal("Workers", panel.title!.text);
        Assert.Equal("Collects money and pays in for you", panel.attributes!.text);
        Assert.False(panel.btnFree!.gameObject.activeSelf);
        Assert.True(panel.btnRewarded!.gameObject.activeSelf);
        Assert.Equal("USE", panel.rewardedText!.text);

        if (byKey)
        {
            f.Engine.Input.SetKey(DravikCity.Platform.Input.Key.Enter, true);
            f.Step(2);
            f.Engine.Input.SetKey(DravikCity.Platform.Input.Key.Enter, false);
        }
        else
        {
            // Through the mouse, as a player would: the pop-up lets drags through but its button takes the press.
            f.Tap(panel.btnRewarded.GetComponent<UiRect>()!);
        }

        var ads = DravikCity.Game.Shell.Ads.AdsManager.instance!;
        Assert.False(hireable.hired);
        // The test answers for the ad itself. An ad that wasn't watched to the end leaves the
        // worker unhired and the offer open, so the same callback can still be called with true.
        ads.shouldReward!(false);
        Assert.False(hireable.hired);
        Assert.True(panel.IsShown);

        ads.shouldReward!(true);
        Assert.True(hireable.hired);
        Assert.Single(BotManager.instance!.bots);
        f.StepSeconds(0.4f);
        Assert.False(panel.popup.gameObject.activeSelf);
    }

    [Fact]
    public void A_worker_upgrade_adds_an_unbound_worker_for_the_district_being_built_scaled_by_that_districts_staff()
    {
        using var f = new WorldFixture();
        BuiltUpTo(2);
        f.Open(0);
        f.StepSeconds(0.5f);
        var district = f.World.Districts[2];
        // Must be set before the upgrade is raised, since the new worker takes its speed and
        // capacity from this level. Level 1 is the base, so level 3 adds two steps: 2 * 0.1 to the
        // speed and 2 * 5 to the capacity.
        district.districtUpgradeStaff.defaultLevel = 3;

        UpgradeBar.RaiseUpgraded(UpgradeType.Bot1, 1f, 0);
        f.Step(2);

        var bot = Assert.IsType<DistrictBot>(Assert.Single(BotManager.instance!.bots));
        Assert.Equal(2, bot.properties.botDistrict);
        Assert.False(bot.properties.districtRestricted);
        Assert.Single(Saved());
        Assert.Equal(bot.defaultSpeed + 0.2f, bot.agent!.speed, 3);
        Assert.Equal(bot.bag!.defaultCapacity + 10, bot.bag.capacity);
    }

    [Fact]
    public void Each_staff_upgrade_adds_a_bound_worker_and_speeds_up_the_districts_workers()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        var staff = f.World.Districts[0].districtUpgradeStaff;

        DistrictUpgradeBar.Upgrade(staff, 0);
        f.Step(2);
        var first = BotManager.instance!.bots[0];
        // The first upgrade only brings the staff to level 1, the base level, so the worker runs
        // with its default speed and capacity.
        Assert.Equal(first.defaultSpeed, first.agent!.speed, 3);
        Assert.Equal(first.bag!.defaultCapacity, first.bag.capacity);

        DistrictUpgradeBar.Upgrade(staff, 0);
        f.Step(2);
        Assert.Equal(2, BotManager.instance.bots.Count);
        // The second upgrade reaches the worker already there as well as the new one: both get 0.1
        // more speed and room for 5 more items.
        Assert.All(BotManager.instance.bots, b =>
        {
            Assert.True(b.properties.districtRestricted);
            Assert.Equal(b.defaultSpeed + 0.1f, b.agent!.speed, 3);
            Assert.Equal(b.bag!.defaultCapacity + 5, b.bag.capacity);
        });
        Assert.Equal(2, Saved().Count);
    }

    /// <summary>
    /// Without hot dogs nobody could feed the worker, so a saved energy of 0 is filled up on load.
    /// The 45 seconds are the exhaust time that applies when the test sets none.
    /// </summary>
    [Fact]
    public void A_worker_saved_exhausted_gets_its_energy_back_when_hot_dogs_are_off()
    {
        using var f = new WorldFixture();
        BuiltUpTo(2);
        SaveExhaustedWorker();
        f.Open(0);
        f.StepSeconds(1.2f);

        var bot = Assert.Single(BotManager.instance!.bots);
        Assert.False(bot.Exhausted);
        Assert.Equal(45f, bot.properties.energy_duration_remain, 1);
        Assert.False(bot.energyUI!.activeSelf);
        Assert.NotEqual(State.idle, bot.state);
    }

    /// <summary>
    /// The same record as in the test before, but with feeding possible: the worker stays
    /// exhausted, is counted as such and remains at its saved position.
    /// </summary>
    [Fact]
    public void A_worker_saved_exhausted_is_exhausted_again_at_once_when_hot_dogs_are_on()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        BuiltUpTo(2);
        SaveExhaustedWorker();
        f.Open(0);
        f.StepSeconds(1.5f);

        var bot = Assert.Single(BotManager.instance!.bots);
        Assert.True(bot.Exhausted);
        Assert.Equal(State.idle, bot.state);
        Assert.Equal(1, BotController.AlreadyExhaustedWorkerCount);
        Assert.Equal(new Vector3(0, 0, 20), bot.transform.position);
    }

    [Fact]
    public void Without_hot_dogs_a_worker_never_tires_and_the_second_district_starts_every_countdown()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.WorkerExhaustTime, "5");
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        DistrictUpgradeBar.Upgrade(f.World.Districts[0].districtUpgradeStaff, 0);
        // Eight seconds are longer than the exhaust time of 5, so a worker whose energy was
        // running down would have tired by now.
        f.StepSeconds(8f);
        var bot = BotManager.instance!.bots[0];
        Assert.False(bot.Consuming);
        Assert.False(bot.Exhausted);

        // The world is already open, so the switch is set directly on the static value. Going from
        // level 1 to 2 then starts the countdown for a worker created earlier and shows its energy
        // bar.
        RemoteVariables.hotdog_active = true;
        CityController.instance!.LevelUp();
        Assert.Equal(2, CityController.CityLevel);
        Assert.True(bot.Consuming);
        Assert.True(bot.energyUI!.activeSelf);
    }

    /// <summary>
    /// Zero and negative times are both replaced by MinExhaustSeconds. The value logged in the
    /// error lets a wrong remote setting be noticed, and the worker still tires after about a
    /// second.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void An_unusable_exhaust_time_is_raised_to_a_second_and_logged(string value)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        f.SetRemote(RemoteVariableKeys.WorkerExhaustTime, value);
        BuiltUpTo(2);
        f.Open(0);
        f.StepSeconds(0.5f);
        var manager = BotManager.instance!;
        var bot = manager.GenerateHelper(manager.GenerateBotProperties(1))!;
        f.Step(2);

        // Two steps have already used some of the energy, hence a range that reaches a little
        // below the minimum.
        Assert.InRange(bot.properties.energy_duration_remain, 0.9f, BotController.MinExhaustSeconds);
        Assert.Contains(f.Errors, e => e.Contains("worker_exhaust_time", StringComparison.Ordinal));
        f.StepSeconds(1.2f);
        Assert.True(bot.Exhausted);
        // In float arithmetic 0 divided by 0 gives NaN, so this guards the fill against an exhaust
        // time of zero reaching the division.
        Assert.False(float.IsNaN(bot.EnergyFill));
    }

    /// <summary>
    /// Both cases create two workers through staff upgrades. The event is raised for them only when
    /// the new HUD is switched on, so a listener hears 2 or 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void The_worker_counter_hears_of_each_worker_only_in_the_new_hud_test(bool newUi, int expected)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.NewUITest, newUi ? "true" : "false");
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        var heard = 0;
        DistrictBot.BotGenerated += () => heard++;
        var staff = f.World.Districts[0].districtUpgradeStaff;
        DistrictUpgradeBar.Upgrade(staff, 0);
        DistrictUpgradeBar.Upgrade(staff, 0);
        f.Step(2);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Avoidance_priorities_follow_the_creation_count_and_stop_at_99()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        f.Open(0);
        f.StepSeconds(0.5f);
        // The count is pushed beyond the limit by hand, which spares the test from creating 150
        // workers. The next worker raises it to 151 while its own priority stops at 99.
        BotController.agentCount = 150;
        var manager = BotManager.instance!;
        var bot = manager.GenerateHelper(manager.GenerateBotProperties(0))!;
        f.Step(2);

        Assert.Equal(99, bot.agent!.avoidancePriority);
        Assert.Equal(151, BotController.agentCount);
    }
}
