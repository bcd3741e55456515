/*
 * Follows progress from a part payment to a finished district, a completed world and the next
 * world, along with the saves that must survive or be repaired on the way. A test writes its save
 * through WorldFixture and SaveFile, opens a world, pays, and then steps time. The level rises at
 * the payment, while districts open and the world number moves on later, at set moments of a
 * camera scene. CityController and GameManager hold this state statically, so the fixture is made
 * first and the tests share a collection.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>Finishing districts, completing worlds and moving on, and the saves that do it.</summary>
[Collection("Statics")]
public sealed class ProgressTests
{
    /// <summary>
    /// The first world's layout, read once for prices and building ids. Its districts are 0 to 2,
    /// so level 3 stands for the first district of the next world.
    /// </summary>
    private static readonly WorldLayout World0 = WorldLayoutLoader.Find(0)!;

    /// <summary>
    /// Mode 0 shows paid and price, mode 1 what is left. After 1,500 of 15,000 the segments read "$
    /// 1,500/15,000" or "$ 13,500".
    /// </summary>
    [Theory]
    [InlineData(0, "$ {0:n0}/{1}")]
    [InlineData(1, "$ {0:n0}")]
    public void Paying_into_the_expansion_writes_its_price_on_every_segment_without_garbage(int displayMode, string format)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.PriceDisplayMode, displayMode.ToString(CultureInfo.InvariantCulture));
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var district = world.Districts[0];
        var zone = district.ExpandZone!;
        var price = district.purchaseableData.price;
        // A first payment before the measurement takes the one-time costs of showing an amount out
        // of the count.
        zone.limits[0].Pay(100);
        f.Step();

        long allocated = 0;
        for (var paid = 200; paid < price; paid += 1300)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Pays the difference up to the wanted total: 100 in the first round, 1,300 in each
            // later one. The payment is measured together with the frame that shows it.
            zone.limits[0].Pay(paid - district.purchaseableData.paid);
            f.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            var expected = displayMode == 0
                ? string.Format(CultureInfo.InvariantCulture, format, paid, price.ToString("n0", CultureInfo.InvariantCulture))
                : string.Format(CultureInfo.InvariantCulture, format, price - paid);
            // The payment went into the first segment alone, yet every segment of the border has
            // to show the same sum.
            Assert.All(zone.limits, l => Assert.Equal(expected, l.txtPrice!.Text));
        }

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Separates what happens at the payment from what waits for the cut-scene. The level, the
    /// event, the hidden border and the save change at once; the next district opens about two
    /// seconds later.
    /// </summary>
    [Fact]
    public void Paying_the_expansion_finishes_the_district_and_opens_the_next_after_its_cut_scene()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var levelUps = new List<int>();
        CityController.OnCityLevelUp += levelUps.Add;
        var district = world.Districts[0];
        var segment = district.ExpandZone!.limits[0];

        // The player pays part of it by walking in with a stack.
        f.Carry(10);
        f.Teleport(segment.CenterPosition);
        f.StepSeconds(1.5f);
        // Ten notes make 1,000, so a note is worth 100 here.
        Assert.Equal(1000, district.purchaseableData.paid);
        Assert.Equal("$ 1,000/15,000", segment.txtPrice!.Text);

        segment.Pay(district.purchaseableData.price);
        Assert.Equal(1, CityController.CityLevel);
        Assert.Equal(1, CityController.CityLevelLocal);
        Assert.Equal(new[] { 1 }, levelUps);
        Assert.False(district.ExpandZone.gameObject.activeSelf);
        Assert.Null(world.Player.lastTriggeredPurchaseable);
        // The full price was paid on top of the earlier 1,000, and the surplus is kept: 1,000 +
        // 15,000 = 16,000.
        Assert.Equal(16000, SaveFile.Load("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData()).paid);
        Assert.Equal(RemoteVariables.camera_distance + 2f, world.MainCamera.GetComponent<FollowCamera>()!.defaultDistance);

        // The next district opens when the cut-scene reaches its moment, and its ground becomes walkable then.
        var next = world.Districts[1];
        Assert.False(next.Unlocked);
        f.StepSeconds(2.2f);
        Assert.True(next.Unlocked);
        Assert.Contains(world.Walkable, r => r.Contains(new Vector3(0f, 0f, 30f)));

        // A second payment changes nothing.
        segment.Pay(5000);
        Assert.Equal(1, CityController.CityLevel);
        Assert.Equal(new[] { 1 }, levelUps);
        f.StepSeconds(5f);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Neither a pause nor a quit takes place, so the save has to be written by the change of scene
    /// itself. Three kinds of progress are covered: the border, a building and a pile.
    /// </summary>
    [Fact]
    public void Part_payments_and_a_grown_pile_are_kept_when_the_scene_changes_without_a_pause_or_quit()
    {
        using var f = new WorldFixture();
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        // Building 0 is bought from the start, so its generator can lay a pile during the 25
        // seconds.
        WorldFixture.SaveBought(0, World0.Districts[0].Buildings[0].Price);
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var district = world.Districts[0];
        district.ExpandZone!.limits[0].Pay(1000);
        var area = world.Buildings[5].purchasable!;
        area.Pay(300);
        f.StepSeconds(25f);
        // Read before the other scene opens, because the saved count is compared with the pile as
        // it was at that moment.
        var pile = world.Buildings[0].generator!.moneyList.Count;
        Assert.True(pile > 0);

        f.Open(1);

        Assert.Equal(1000, SaveFile.Load("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData()).paid);
        Assert.Equal(300, SaveFile.LoadInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, CityKeys.Paid, 5)));
        var generatorKey = string.Format(System.Globalization.CultureInfo.InvariantCulture, CityKeys.GeneratorData, 0);
        Assert.Equal(pile, SaveFile.Load(generatorKey, new GeneratorData(0, false)).moneyCount);
    }

    /// <summary>
    /// Covers both stores of upgrade levels, the district's and the player's. The bag's capacity
    /// shows that level zero adds nothing and that the negative value did not reduce it.
    /// </summary>
    [Fact]
    public void A_hand_edited_negative_upgrade_level_loads_as_level_zero()
    {
        using var f = new WorldFixture();
        SaveFile.Save(District.KeyOf(0, WorldKeys.DistrictUpgradeLevelSuffix), new DistrictUpgradeData { defaultLevel = -40 });
        SaveFile.Save(UpgradeType.capacity + UpgradeBar.BarDataSuffix, new UpgradeBarData { defaultLevel = -40 });

        var world = f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Equal(0, world.Districts[0].districtUpgradeLevel.defaultLevel);
        Assert.Equal(0, Upgrades.GetPlayerUpgradeData(UpgradeType.capacity)!.defaultLevel);
        Assert.Equal(world.Player.moneyBag!.defaultCapacity, world.Player.moneyBag.capacity);
    }

    /// <summary>
    /// No step lies between opening and relaunching, so the district has not had a frame in which
    /// to work with its saved amount. Writing an untouched zero at the quit would lose the 1,000.
    /// </summary>
    [Fact]
    public void Quitting_before_the_first_frame_keeps_the_saved_expansion_payment()
    {
        using var f = new WorldFixture();
        SaveFile.Save("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData { paid = 1000, price = 15000 });
        f.Open(0);

        f.Relaunch();

        Assert.Equal(1000, SaveFile.Load("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData()).paid);
    }

    /// <summary>
    /// Building 18 is the one purchase still missing in the last district. Paying for it raises the
    /// level to 3 at once, but the world number stays 0 until the camera's moment.
    /// </summary>
    [Fact]
    public void A_completed_world_moves_on_to_the_next_world_whose_first_district_opens()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        SaveAllBoughtBut(18);
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(1f);
        Assert.False(world.City.CityCompleted);

        var last = world.Buildings[18].purchasable!;
        last.Pay(last.price);
        Assert.True(world.City.CityCompleted);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(0, GameManager.CityNo);

        // The world camera holds; at its moment the world number moves on and the completed screen shows.
        f.StepSeconds(2.5f);
        Assert.Equal(1, GameManager.CityNo);
        Assert.True(UIController.instance!.LevelCompletedShown);

        // The cover fades in first; the next world loads when it is opaque.
        UIController.instance.LoadNextWorld();
        f.StepSeconds(1f);
        // After one second the cover is not yet opaque and the old world is still there. The
        // change has come by 1.35 seconds, and the world is fetched again because the old
        // reference is no longer the open one.
        Assert.Equal(0, f.World.Layout.World);
        f.StepSeconds(0.35f);
        var next = f.World;
        Assert.Equal(1, next.Layout.World);
        Assert.Equal(GameManager.WorldBuildIndex(1), f.Engine.Scenes.ActiveSceneIndex);
        f.StepSeconds(1f);
        // The level is counted across worlds and stays at 3, while the local level starts again at
        // 0 in the new world.
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(0, CityController.CityLevelLocal);
        Assert.True(next.Districts[3].Unlocked);
        Assert.False(next.Districts[4].Unlocked);
        Assert.True(Vector3.Distance(next.Districts[3].SpawnPoint, next.Player.transform.position) < 0.01f);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Completion must act once. If the later purchase completed the world again, the level would
    /// go from 3 to 4 and skip the next world's first district.
    /// </summary>
    [Fact]
    public void A_purchase_after_the_world_is_complete_completes_nothing_again()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        SaveAllBoughtBut(18);
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(1f);
        var last = world.Buildings[18].purchasable!;
        last.Pay(last.price);
        Assert.Equal(3, CityController.CityLevel);
        Assert.True(world.City.WorldCompleted);

        // A stand bought while the world camera and the completed screen show (a worker could finish it).
        var stand = world.Buildings[12].purchasable!;
        Assert.True(stand.gameObject.activeInHierarchy);
        stand.Pay(stand.price);
        f.StepSeconds(3f);

        Assert.True(stand.Purchased);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Goes through the loading scene as a real start does. The first world is saved as fully
    /// bought, so a launch that judged it again could raise the level or the world number.
    /// </summary>
    [Fact]
    public void The_launch_opens_the_saved_world_and_counts_nothing_again()
    {
        using var f = new WorldFixture(0.25f);
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        SaveAllBoughtBut(-1);
        WorldFixture.SaveProgress(1, 3, 0);

        f.Host.LoadScene(LoadingScene.BuildIndex);
        // The wait ends as soon as another scene is active, and its result is asserted, so a
        // launch that never leaves the loading scene fails here.
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneIndex != LoadingScene.BuildIndex, 200));
        f.StepSeconds(2f);

        Assert.Equal(GameManager.WorldBuildIndex(1), f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);
        Assert.True(f.World.Districts[3].Unlocked);
    }

    /// <summary>
    /// The save names world 1, but world 0 is opened. The game must change to world 1 by itself and
    /// leave level and world number as they are.
    /// </summary>
    [Fact]
    public void A_completed_world_opened_by_mistake_hands_over_to_the_saved_world_unchanged()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        SaveAllBoughtBut(-1);
        WorldFixture.SaveProgress(1, 3, 0);

        f.Open(0);
        f.StepSeconds(1f);

        Assert.Equal(GameManager.WorldBuildIndex(1), f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);
    }

    [Fact]
    public void A_world_completed_just_before_quitting_moves_on_without_skipping_a_district()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        SaveAllBoughtBut(-1);

        // The completion advanced the level, and the game closed before the world camera's moment.
        WorldFixture.SaveProgress(0, 3, 2);
        f.Open(0);
        f.StepSeconds(1f);

        Assert.Equal(GameManager.WorldBuildIndex(1), f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);
    }

    /// <summary>
    /// Uses the largest int as the saved level, so a loop over ids up to that level would run for a
    /// very long time and an addition to it would overflow.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_huge_saved_level_opens_the_world_with_every_district_finished_and_no_endless_loop(bool multiWorld)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, multiWorld ? "true" : "false");
        CityController.CityLevel = int.MaxValue;

        // Going through every id up to the saved level takes seconds; the world's own districts take milliseconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var world = f.Open(0);
        f.StepSeconds(1f);
        // The stopwatch measures real time, whereas StepSeconds advances the game's clock, so the
        // one-second limit is on the work done.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(1));

        Assert.All(world.Districts.Values, d => Assert.True(d.Unlocked));
        Assert.All(world.Districts.Values, d => Assert.True(d.Purchased));
        if (multiWorld)
        {
            // The first world's repair: the level names the next world's first district, and the world is done.
            Assert.Equal(3, CityController.CityLevel);
            f.StepSeconds(3f);
            Assert.Equal(1, GameManager.CityNo);
        }
        else
        {
            // With a single world there is no next district to correct the level to, so the saved
            // number is left alone.
            Assert.Equal(int.MaxValue, CityController.CityLevel);
        }
    }

    /// <summary>
    /// Level 7 in world 0 is past its last district, so opening it sets the level to 3 and counts
    /// the world as done although one building is unbought.
    /// </summary>
    [Fact]
    public void A_purchase_after_an_old_save_was_repaired_into_a_completed_world_completes_nothing_again()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        // Takes a building priced in money from the last district, because the helper saves no
        // others and a building in another currency would not be a missing purchase.
        var last = World0.Districts[^1].Buildings.Find(b => b.Currency == "money")!;
        SaveAllBoughtBut(last.Id);
        WorldFixture.SaveProgress(0, 7, 2);
        var world = f.Open(0);
        f.StepSeconds(3f);
        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);

        // The one building the old save had not bought is bought while the completed screen shows.
        var area = world.Buildings[last.Id].purchasable!;
        area.Pay(area.price);
        f.StepSeconds(3f);

        Assert.Equal(3, CityController.CityLevel);
        Assert.Equal(1, GameManager.CityNo);
    }

    /// <summary>
    /// Records of districts 3 to 7 belong to ids that the repaired save has not reached yet. If
    /// they stayed, the next world would start with upgrades and payments it never earned.
    /// </summary>
    [Fact]
    public void An_old_save_past_the_first_worlds_districts_loses_their_records_and_workers()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        for (var d = 3; d <= 7; d++)
        {
            SaveFile.Save(District.KeyOf(d, WorldKeys.DistrictUpgradeLevelSuffix), new DistrictUpgradeData { defaultLevel = 2 });
            SaveFile.Save(District.KeyOf(d, WorldKeys.PurchaseableDataSuffix), new DistrictPurchaseableData { paid = 9 });
        }

        // One worker lies below the removed range, two inside it and one just above, so both ends
        // are checked: 1 and 8 stay, 4 and 7 go.
        SaveFile.Save(WorldKeys.BotProperties, new List<BotProperties>
        {
            new() { botDistrict = 1 }, new() { botDistrict = 4 }, new() { botDistrict = 7 }, new() { botDistrict = 8 },
        });
        WorldFixture.SaveProgress(0, 7, 2);
        f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Equal(3, CityController.CityLevel);
        for (var d = 3; d <= 7; d++)
        {
            Assert.False(SaveFile.KeyExists(District.KeyOf(d, WorldKeys.DistrictUpgradeLevelSuffix)));
            Assert.False(SaveFile.KeyExists(District.KeyOf(d, WorldKeys.PurchaseableDataSuffix)));
        }

        var bots = SaveFile.Load(WorldKeys.BotProperties, new List<BotProperties>());
        Assert.Equal(new[] { 1, 8 }, bots.Select(b => b.botDistrict));
        f.StepSeconds(3f);
        Assert.Equal(1, GameManager.CityNo);
    }

    /// <summary>
    /// Separates two flags: buying the last building sets CityCompleted, but without multi-world
    /// play WorldCompleted stays false and neither the level nor the world number moves.
    /// </summary>
    [Fact]
    public void With_multi_world_play_off_a_world_never_completes()
    {
        using var f = new WorldFixture();
        SaveAllBoughtBut(18);
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(1f);
        var last = world.Buildings[18].purchasable!;
        last.Pay(last.price);
        f.StepSeconds(3f);

        Assert.True(world.City.CityCompleted);
        Assert.False(world.City.WorldCompleted);
        Assert.Equal(2, CityController.CityLevel);
        Assert.Equal(0, GameManager.CityNo);
    }

    /// <summary>
    /// Buys the first district's buildings in tutorial order and watches each stage. Buildings 0
    /// and 1 end the building tutorial, and 2 to 5 end the upgrade tutorial. The blocks switch at
    /// the payment, while the objects they reveal need time to appear.
    /// </summary>
    [Fact]
    public void The_building_tutorial_lifts_the_block_and_shows_the_rest_of_the_first_district()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var tutorial = CityTutorial.instance!;
        Assert.True(tutorial.tutorialBlock!.activeSelf);
        Assert.False(tutorial.tutorialObjects!.activeSelf);
        Assert.False(world.Buildings[2].gameObject.activeSelf);
        // The upgrade pad is hidden by a scale of zero, not by being inactive, so its appearance
        // is checked by the scale reaching one.
        Assert.Equal(Vector3.Zero, tutorial.upgradeTutorialPlace!.localScale);

        foreach (var id in new[] { 0, 1 })
        {
            var area = world.Buildings[id].purchasable!;
            area.Pay(area.price);
        }

        Assert.True(CityController.BuildingTutorialCompleted);
        Assert.False(tutorial.tutorialBlock.activeSelf);
        Assert.True(tutorial.tutorialObjects.activeSelf);
        // Building 2 is not expected at once; the wait gives it time to be switched on before the
        // next loop pays for it.
        f.StepSeconds(2.5f);
        Assert.True(world.Buildings[2].gameObject.activeSelf);

        // Buying the rest finishes the upgrade tutorial: the pad pops in and the way to the border opens.
        foreach (var id in new[] { 2, 3, 4, 5 })
        {
            f.StepSeconds(0.2f);
            var area = world.Buildings[id].purchasable!;
            area.Pay(area.price);
        }

        Assert.True(CityController.UpgradeTutorialCompleted);
        Assert.False(tutorial.tutorialBlocksFake!.activeSelf);
        Assert.True(tutorial.tutorialBlocksReal!.activeSelf);
        f.StepSeconds(3f);
        Assert.Equal(Vector3.One, tutorial.upgradeTutorialPlace.localScale);
        Assert.Empty(f.Errors);
    }

    // Every money building of the first world saved as bought, except one (-1: none).
    internal static void SaveAllBoughtBut(int except)
    {
        // Writes the purchases straight into the save, so it has to run before the world is
        // opened. Buildings in another currency are passed over, and completion does not wait for
        // them: the first world completes in these tests without its diamond monument. An id of -1
        // matches no building, so none is left out.
        foreach (var d in World0.Districts)
        {
            foreach (var b in d.Buildings)
            {
                if (b.Currency == "money" && b.Id != except)
                {
                    WorldFixture.SaveBought(b.Id, b.Price);
                }
            }
        }
    }
}
