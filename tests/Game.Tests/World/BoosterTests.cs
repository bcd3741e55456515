/*
 * Tests the life of boosters: how they drop, can be touched, are offered in the panel, get taken
 * or despawn, and how their boosts, badges and tutorial behave. Open prepares a saved first world
 * in which drops are allowed. Tests then either build a booster directly with Booster, or let
 * CollectableGenerator drop one, which hands a despawned booster out again. A taken booster runs
 * Activate, which sets static flags per kind, shows a badge and saves a use count under kind and
 * name. Simulated seconds are chosen to fall just before or after a timer's end, so their order
 * and sums matter.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Randomness;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>
/// Boost flags, the random generator, the time scale and the tutorial stage are shared static
/// state, so these tests must not run beside others that touch it.
/// </summary>
[Collection("Statics")]
public sealed class BoosterTests
{
    /// <summary>The first world with boosters dropping; <paramref name="before"/> runs just before it opens.</summary>
    internal static BuiltWorld Open(WorldFixture f, int tutorialStage = GameManager.BoosterTutorialFinished, Action<WorldFixture>? before = null)
    {
        // Stage, progress and purchases have to be in place before the world opens. The callback
        // runs after them and can therefore still change them.
        GameManager.BoosterTutorialStage = tutorialStage;
        WorldFixture.SaveProgress(0, 2, 2);
        // Buildings 0 to 5 are stored as bought, with 1,000 paid into each.
        for (var id = 0; id < 6; id++)
        {
            WorldFixture.SaveBought(id, 1000);
        }

        before?.Invoke(f);
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        // Boosters drop once enough buildings were bought in this run of the game.
        PurchaseableBuild.allPurchasedBuildingCount = CollectableGenerator.BoosterMinBuildings;
        return world;
    }

    /// <summary>
    /// Goes round the generator, so a test can pick name and boost time. Kind and name together
    /// form the save key: two boosters made with the same pair share one use count.
    /// </summary>
    private static CollectableBooster Booster(BoosterType type, int boostTime = 20, string name = "Test") =>
        BoosterPrefabs.Booster(type, new BoosterLayout { Name = name, BoostTime = boostTime, DespawnTime = 30 });

    /// <summary>
    /// Counts the drops in 2,000 tries. Seeding first makes the result repeatable.
    /// </summary>
    private static int Drops(int seed)
    {
        Rng.InitState(seed);
        var spawner = CollectableGenerator.instance!;
        var drops = 0;
        for (var i = 0; i < 2000; i++)
        {
            // A drop sets boosterTime above zero. It is put back to zero before each try, so that
            // an earlier drop neither blocks the next one nor is counted twice.
            spawner.boosterTime = 0;
            spawner.GenerateRandomBooster();
            if (spawner.boosterTime > 0)
            {
                drops++;
            }
        }

        return drops;
    }

    [Fact]
    public void Boosters_drop_about_once_in_a_hundred_collects_and_the_same_seed_drops_the_same()
    {
        using var f = new WorldFixture();
        Open(f);
        Assert.True(PurchaseableBuild.allPurchasedBuildingCount >= CollectableGenerator.BoosterMinBuildings);

        var first = Drops(5);
        // One in a hundred of 2,000 tries gives about 20; the range is wide enough for the luck of
        // one seed.
        Assert.InRange(first, 8, 40);
        Assert.Equal(first, Drops(5));
        f.Step();
        Assert.NotEmpty(f.Engine.FindObjectsOfType<CollectableBooster>());
    }

    [Fact]
    public void A_forced_drop_comes_even_while_its_kind_runs_and_an_unforced_one_does_not()
    {
        using var f = new WorldFixture();
        Open(f);
        var spawner = CollectableGenerator.instance!;
        Booster(BoosterType.x2).Activate();
        // Inactive objects are counted too, so a booster that is merely switched off or on again
        // does not look like a new one.
        var before = f.Engine.FindObjectsOfType<CollectableBooster>(includeInactive: true).Length;

        spawner.GenerateX2Booster(false);
        Assert.Equal(before, f.Engine.FindObjectsOfType<CollectableBooster>(includeInactive: true).Length);
        // The argument forces the drop: although x2 is still running, one more booster object
        // appears.
        spawner.GenerateX2Booster(true);
        Assert.Equal(before + 1, f.Engine.FindObjectsOfType<CollectableBooster>(includeInactive: true).Length);
    }

    [Fact]
    public void A_second_booster_of_a_running_kind_extends_the_boost_instead_of_cutting_it_short()
    {
        using var f = new WorldFixture();
        var world = Open(f);
        var ended = 0;
        CollectableBooster.OnCapacityBoosterEnded += () => ended++;
        // Each boost lasts 20 s. The first starts at 0 s and the second at 10 s, which moves the
        // end from 20 s to 30 s; the times are not added up to 40 s.
        Booster(BoosterType.unlimited_capacity).Activate();
        f.StepSeconds(10f);
        Booster(BoosterType.unlimited_capacity).Activate();

        // Now at 22 s, past the first boost's own end: still running, and no end event raised.
        f.StepSeconds(12f);
        Assert.True(CollectableBooster.CapacityBoosterActive);
        Assert.Equal(0, ended);
        Assert.True(world.Player.moneyBag!.capacityBoost > 0);

        // Now at 31 s, past the moved end. The event has come once for the two boosters, and the
        // bag's extra capacity is back to zero.
        f.StepSeconds(9f);
        Assert.False(CollectableBooster.CapacityBoosterActive);
        Assert.Equal(1, ended);
        Assert.Equal(0, world.Player.moneyBag!.capacityBoost);
    }

    [Fact]
    public void A_combo_restarts_the_running_kind_and_its_badge_while_an_idle_badge_stays_hidden()
    {
        using var f = new WorldFixture();
        Open(f);
        Booster(BoosterType.unlimited_capacity).Activate();
        f.StepSeconds(15f);
        var combos = 0;
        CollectableBooster.OnBoosterCombo += () => combos++;
        // Starting another kind while capacity runs is a combo. Capacity had 5 s left and gets its
        // full 20 s back.
        Booster(BoosterType.x2).Activate();
        Assert.Equal(1, combos);

        f.StepSeconds(15f);
        Assert.True(CollectableBooster.CapacityBoosterActive);
        // Hidden badges are inactive objects, which a plain search would leave out.
        var badges = f.Engine.FindObjectsOfType<BoosterButton>(includeInactive: true);
        var capacity = badges.Single(b => b.booster.type == BoosterType.unlimited_capacity);
        var speed = badges.Single(b => b.booster.type == BoosterType.speed);
        Assert.True(capacity.gameObject.activeSelf);
        // 15 of the renewed 20 s have passed. Without the restart, capacity would have ended 10 s
        // ago.
        Assert.Equal("00:05", capacity.timerTxt!.text);
        Assert.False(speed.gameObject.activeSelf);

        // 21 s after the combo, one second past the renewed end.
        f.StepSeconds(6f);
        Assert.False(CollectableBooster.CapacityBoosterActive);
        Assert.False(capacity.gameObject.activeSelf);
    }

    [Fact]
    public void Each_badge_keeps_its_own_caption_when_the_double_money_badge_has_gone()
    {
        using var f = new WorldFixture();
        Open(f);
        Booster(BoosterType.x2, boostTime: 5).Activate();
        Booster(BoosterType.unlimited_capacity, boostTime: 30).Activate();
        Booster(BoosterType.speed, boostTime: 30).Activate();
        // All three started together, so only the 5 s boost is over; the other two have about 23 s
        // to go.
        f.StepSeconds(7f);
        var badges = f.Engine.FindObjectsOfType<BoosterButton>(includeInactive: true);
        // Looks the badge up by kind, not by its place in the list, so a hidden badge cannot shift
        // the captions.
        string Caption(BoosterType t) => badges.Single(b => b.booster.type == t).doubleMoneyText!.text;

        Assert.False(badges.Single(b => b.booster.type == BoosterType.x2).gameObject.activeSelf);
        Assert.Equal("DOUBLE MONEY", Caption(BoosterType.x2));
        Assert.Equal("UNLIMITED BAG", Caption(BoosterType.unlimited_capacity));
        Assert.Equal("SPEED", Caption(BoosterType.speed));
    }

    [Fact]
    public void A_stored_count_saved_with_another_kind_keeps_its_count_but_the_badge_keeps_its_own_kind()
    {
        using var f = new WorldFixture();
        // Stored under the speed key but naming x2 inside, and written before the world opens so
        // that the badge loads it.
        SaveFile.Save(BoosterButton.KeyOf(BoosterType.speed), new BoosterCount { type = BoosterType.x2, count = 2 });
        Open(f);
        // Found by object name, because the kind is the very thing under test.
        var speed = f.Engine.FindObjectsOfType<BoosterButton>(includeInactive: true).Single(b => b.name.Contains("speed", StringComparison.Ordinal));
        Assert.Equal(BoosterType.speed, speed.booster.type);
        Assert.Equal(2, speed.booster.count);

        Booster(BoosterType.speed).Activate();
        Assert.True(speed.gameObject.activeSelf);
    }

    [Fact]
    public void A_world_change_mid_boost_leaves_no_boost_running_in_the_next_scene()
    {
        using var f = new WorldFixture();
        Open(f);
        Booster(BoosterType.x2).Activate();
        Assert.True(CollectableBooster.X2BoosterActive);

        // The world is opened again without a relaunch, so the static boost flag has to be cleared
        // by the change of scene itself.
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        Assert.False(CollectableBooster.X2BoosterActive);
        Assert.False(world.Player.x2BoosterActive);
    }

    [Fact]
    public void Free_uses_are_counted_per_kind_and_name_across_launches_then_an_ad_is_asked()
    {
        using var f = new WorldFixture();
        Open(f);
        var panel = CollectablePanel.instance!;
        // Three boosters of the same kind and name use up the free uses, one click each.
        for (var i = 0; i < 3; i++)
        {
            var b = Booster(BoosterType.x2, name: "Magnet");
            // The saved use count is read when the booster starts, so one step must pass before
            // FreeAvailable is asked.
            f.Step();
            Assert.True(b.FreeAvailable());
            // Activate is handed over as the action to run on acceptance; the click on the free
            // button below calls it.
            panel.Show(b, b.Activate);
            Assert.True(panel.btnFree!.gameObject.activeSelf);
            panel.btnFree.Click();
        }

        // Statics begin anew while the saves remain, so the count of 3 read below can only come
        // from storage.
        f.Relaunch();
        Open(f);
        var fourth = Booster(BoosterType.x2, name: "Magnet");
        f.Step();
        Assert.Equal(3, fourth.collectableProperties.UsedAmount);
        // Fetched again, since the panel held above belongs to the world before the relaunch.
        var p = CollectablePanel.instance!;
        p.Show(fourth, fourth.Activate);
        Assert.False(p.btnFree!.gameObject.activeSelf);
        Assert.True(p.btnRewarded!.gameObject.activeSelf);

        p.btnRewarded.Click();
        // False stands for an ad without a reward: the booster stays unused and the request
        // remains, so the same callback can be answered with true afterwards.
        AdsManager.instance!.shouldReward!(false);
        Assert.False(fourth.Activated);
        AdsManager.instance!.shouldReward!(true);
        Assert.True(CollectableBooster.X2BoosterActive);
        // A use paid for with an ad is counted like a free one: 3 + 1 = 4.
        Assert.Equal(4, SaveFile.Load<CollectableProperties?>(CollectableBooster.KeyOf(BoosterType.x2, "Magnet"), null)!.UsedAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_one_collectable_keeps_the_offer_of_the_other_still_stood_on(bool takeIt)
    {
        using var f = new WorldFixture();
        var world = Open(f);
        var at = world.Player.transform.position;
        var first = Booster(BoosterType.x2, name: "First");
        first.transform.position = at;
        // A booster's collider comes on about a second after its start; 1.2 s is enough for it to
        // be touched and offered.
        f.StepSeconds(1.2f);
        var panel = CollectablePanel.instance!;
        Assert.Same(first, panel.Offered);

        var second = Booster(BoosterType.unlimited_capacity, name: "Second");
        // Close enough that the player touches both. The panel changes to the one touched last.
        second.transform.position = at + new System.Numerics.Vector3(0.3f, 0f, 0f);
        f.StepSeconds(1.2f);
        Assert.Same(second, panel.Offered);

        // The first one is carried off (or the player sidesteps it): the offer of the second stays, and so does its pause.
        first.transform.position = at + new System.Numerics.Vector3(0f, 0f, 40f);
        f.StepSeconds(0.3f);
        Assert.True(panel.IsShown);
        Assert.Same(second, panel.Offered);
        Assert.True(second.despawnPaused);
        // Only the booster that was left loses its pause, so it can despawn while the other waits
        // for an answer.
        Assert.False(first.despawnPaused);

        if (takeIt)
        {
            panel.btnFree!.Click();
            Assert.True(CollectableBooster.CapacityBoosterActive);
        }
        else
        {
            // With nothing left underfoot the offer is withdrawn, and the second booster counts
            // down again.
            second.transform.position = at + new System.Numerics.Vector3(0f, 0f, -40f);
            f.StepSeconds(0.3f);
            Assert.Null(panel.Offered);
            Assert.False(second.despawnPaused);
        }
    }

    [Fact]
    public void An_untouched_booster_goes_after_its_despawn_time_unless_the_player_stands_at_it()
    {
        using var f = new WorldFixture();
        Open(f);
        var left = BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = "A", DespawnTime = 2 });
        var held = BoosterPrefabs.Booster(BoosterType.x2, new BoosterLayout { Name = "B", DespawnTime = 2 });
        f.Step();
        Assert.False(left.collider!.enabled);
        // Stands in for the player being at the booster: the pause keeps it from going, while its
        // twin with the same 2 s runs out.
        held.PauseDespawn(true);
        f.StepSeconds(1.1f);
        Assert.True(left.collider.enabled);
        // More than 2.3 s have passed in all, beyond both despawn times; only the booster that is
        // not held has gone.
        f.StepSeconds(1.2f);
        Assert.False(left.gameObject.activeSelf);
        Assert.True(held.gameObject.activeSelf);
        held.PauseDespawn(false);
        // Letting go does not start the 2 s afresh. The time is already over, so the booster
        // leaves within two frames.
        f.Step(2);
        Assert.False(held.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_boost_starts_the_tutorial_on_its_badge_and_a_tap_lets_the_game_go_on()
    {
        using var f = new WorldFixture();
        Open(f, tutorialStage: 0);
        var tutorial = BoosterTutorial.instance!;
        // The tutorial opens inside this call: the checks that follow need no step in between.
        Booster(BoosterType.unlimited_capacity).Activate();

        Assert.True(tutorial.IsTutorialActive);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(2, GameManager.BoosterTutorialStage);
        // Game time stands still here, yet the layout fades in, so the fade must run on unscaled
        // time.
        f.StepSeconds(0.5f);
        Assert.True(tutorial.layout!.alpha > 0.9f);

        tutorial.btnDismiss!.Click();
        Assert.False(tutorial.IsTutorialActive);
        Assert.Equal(1f, Time.timeScale);

        // The next step (the x2 badge) follows 5 s of game time later and ends the tutorial.
        f.StepSeconds(5.2f);
        Assert.True(tutorial.IsTutorialActive);
        // The stage counts as finished as soon as the last step opens, not when it is tapped away;
        // the game is still paused at this point.
        Assert.Equal(GameManager.BoosterTutorialFinished, GameManager.BoosterTutorialStage);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_tutorial_step_nobody_taps_lets_the_game_go_on_by_itself()
    {
        using var f = new WorldFixture();
        Open(f, tutorialStage: 0);
        // Beginning with x2 leaves no further badge to explain, so this one step already finishes
        // the tutorial, unlike a start with the capacity booster.
        Booster(BoosterType.x2).Activate();
        Assert.Equal(0f, Time.timeScale);

        // The wait for hiding must also be unscaled: with a time scale of 0, a timer in game time
        // would never run out and the game would stay paused.
        f.StepSeconds(BoosterTutorial.AutoHideSeconds + 0.2f);
        Assert.False(BoosterTutorial.instance!.IsTutorialActive);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(GameManager.BoosterTutorialFinished, GameManager.BoosterTutorialStage);
    }

    [Fact]
    public void A_finished_tutorial_never_starts_again()
    {
        using var f = new WorldFixture();
        // Opens with the finished stage by default, so activating a booster neither shows a step
        // nor stops the time.
        Open(f);
        Booster(BoosterType.x2).Activate();
        Assert.False(BoosterTutorial.instance!.IsTutorialActive);
        Assert.Equal(1f, Time.timeScale);
    }
    // A dropped booster's life in frames: until its collider is on, and until it has gone of itself.
    private static (int ColliderAt, int GoneAt, float Height) Life(WorldFixture f, CollectableBooster b)
    {
        // The value -1 means the collider never came on. The loop is capped at 5,000 frames, so a
        // booster that stays cannot hang the test.
        int colliderAt = -1, frame = 0;
        var height = 0f;
        while (b.gameObject.activeSelf && frame < 5000)
        {
            f.Step();
            frame++;
            if (colliderAt < 0 && b.collider!.enabled)
            {
                colliderAt = frame;
            }

            if (frame == 30)
            {
                // Landed; carried off before it can be touched, so nothing holds its countdown.
                height = b.transform.position.Y;
                StepAside(b);
            }
        }

        // The frame count at the end of the loop is the frame in which the booster went. As a
        // tuple, two lives can be compared in one assert.
        return (colliderAt, frame, height);
    }

    private static void StepAside(CollectableBooster b) => b.transform.position += new System.Numerics.Vector3(0f, 0f, 40f);

    /// <summary>
    /// Sees active boosters only and throws unless there is exactly one, so each call also checks
    /// that no second booster is lying about.
    /// </summary>
    private static CollectableBooster Dropped(WorldFixture f) => f.Engine.FindObjectsOfType<CollectableBooster>().Single();

    [Fact]
    public void Minutes_of_dropped_and_despawned_boosters_leave_one_object_per_kind()
    {
        using var f = new WorldFixture();
        Open(f);
        var spawner = CollectableGenerator.instance!;
        // The search includes despawned boosters, so pooled objects count and a growing pool would
        // show up at the end.
        var before = f.Engine.FindObjectsOfType<CollectableBooster>(includeInactive: true).Length;

        // Ten simulated minutes: a drop of each kind every 15 s, none picked up, each gone after its despawn time.
        for (var i = 0; i < 40; i++)
        {
            spawner.GenerateX2Booster(true);
            spawner.GenerateUnlimitedCapacityBooster(true);
            // Long enough to land but short of the second after which the collider comes on, so
            // the boosters are moved away before the player can touch them.
            f.StepSeconds(0.6f);
            foreach (var b in f.Engine.FindObjectsOfType<CollectableBooster>())
            {
                StepAside(b);
            }

            // Makes each round 15 s, and 40 rounds 600 s. Both boosters must be gone by then, so
            // that the next drop can reuse them.
            f.StepSeconds(14.4f);
        }

        Assert.Equal(before + 2, f.Engine.FindObjectsOfType<CollectableBooster>(includeInactive: true).Length);
        Assert.Equal(1, spawner.MadeBoosters(BoosterType.x2));
        Assert.Equal(1, spawner.MadeBoosters(BoosterType.unlimited_capacity));
    }

    [Fact]
    public void A_player_standing_on_an_offered_booster_gets_no_second_one_of_the_kind_until_stepping_off()
    {
        using var f = new WorldFixture();
        var world = Open(f);
        var spawner = CollectableGenerator.instance!;
        spawner.GenerateX2Booster(true);
        // The booster has landed and its collider is on, so stepping onto it in the next lines
        // gives a contact at once.
        f.StepSeconds(1.5f);
        var lying = Dropped(f);
        f.Teleport(lying.transform.position);
        f.StepSeconds(0.5f);
        Assert.True(lying.despawnPaused);
        Assert.Same(lying, CollectablePanel.instance!.Offered);

        // Five minutes standing still, a drop of the kind due every 15 s: the one underfoot stays the only one.
        for (var i = 0; i < 20; i++)
        {
            // Even a forced drop brings nothing while a booster of the kind is on offer: 20 rounds
            // of 15 s are tried.
            spawner.GenerateX2Booster(true);
            f.StepSeconds(15f);
        }

        Assert.Equal(1, spawner.MadeBoosters(BoosterType.x2));
        Assert.Same(lying, Dropped(f));
        // Standing on a booster only offers it; without a click it is not used.
        Assert.False(lying.Activated);

        // Stepped off, it counts down and goes; the next drop comes again, and is the same object.
        f.Teleport(world.Player.transform.position + new System.Numerics.Vector3(0f, 0f, 30f));
        // One second more than the whole despawn time, enough whatever part of the countdown is
        // left after the long pause.
        f.StepSeconds(lying.collectableProperties.despawnTime + 1f);
        Assert.False(lying.gameObject.activeSelf);
        spawner.GenerateX2Booster(true);
        Assert.Same(lying, Dropped(f));
    }

    [Fact]
    public void A_reused_booster_lands_counts_down_and_is_offered_and_taken_as_a_new_one()
    {
        using var f = new WorldFixture();
        var world = Open(f);
        var spawner = CollectableGenerator.instance!;

        spawner.GenerateX2Booster(true);
        var first = Dropped(f);
        // Records when the first life's collider came on, when it ended and how high the booster
        // lay, as the measure for the reused one.
        var firstLife = Life(f, first);
        Assert.False(first.gameObject.activeSelf);

        spawner.GenerateX2Booster(true);
        var again = Dropped(f);
        Assert.Same(first, again);
        Assert.False(again.Activated);
        // The old countdown must be cleared on reuse, or the second life would be shorter than the
        // first.
        Assert.Equal(0f, again.despawnTimer);
        // Both frame numbers and the height must match exactly, so reuse changes neither the fall
        // nor the timers.
        Assert.Equal(firstLife, Life(f, again));

        // Offered when stood on, paused while offered, and taken with a free use that is saved.
        spawner.GenerateX2Booster(true);
        var taken = Dropped(f);
        Assert.Same(first, taken);
        // Lets it land but moves it before its collider is on, so the contact begins at the
        // player's position.
        f.StepSeconds(0.5f);
        taken.transform.position = world.Player.transform.position;
        f.StepSeconds(1.2f);
        var panel = CollectablePanel.instance!;
        Assert.Same(taken, panel.Offered);
        Assert.True(taken.despawnPaused);
        Assert.Equal(BoosterKeys.DefaultFreeCount, taken.collectableProperties.MaxFreeAmount);
        // The two earlier drops were never taken, and a drop alone does not use up a free use.
        Assert.Equal(0, taken.collectableProperties.UsedAmount);
        panel.btnFree!.Click();
        Assert.True(CollectableBooster.X2BoosterActive);
        Assert.False(taken.gameObject.activeSelf);
        // Read back from the save rather than from the object, which proves that the use was
        // stored under its kind and name.
        Assert.Equal(1, SaveFile.Load<CollectableProperties?>(CollectableBooster.KeyOf(BoosterType.x2, taken.GetName()), null)!.UsedAmount);
    }
}
