/*
 * Breaks the stored progress in a controlled way and checks what a world opened on it makes of the
 * remains. Most tests call UseFolder to put the stores on a private folder, then either cut a run
 * short with Storage.Abandon, make AtomicFile.BeforeRename throw, or write a damaged file by hand.
 * State is spread over two files, Preferences and SaveFile, which are renamed into place one after
 * the other, so they can disagree after a kill. Storage, the data folder and the rename hook are
 * static, so each test has to put the hook back and Dispose returns storage to memory.
 */
using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Platform.Stores;
using Xunit.Abstractions;

namespace DravikCity.Game.Tests.World;

/// <summary>Progress survives kills, broken records and damaged preferences on a real data folder.</summary>
[Collection("Statics")]
public sealed class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// At 30 frames a second the 600 to 2399 frames of the abandoned play last between 20 and 80
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 30f;
    private static readonly WorldLayout World0 = WorldLayoutLoader.Find(0)!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives every case
    /// its own folder and no files carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public SaveRecoveryTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Storage goes back to memory before the folder is deleted, so that nothing writes there
    /// afterwards. The folder may be missing because one test does not call UseFolder.
    /// </summary>
    public void Dispose()
    {
        Storage.UseInMemory();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void A_play_abandoned_at_a_random_moment_reopens_as_of_the_last_completed_write(int seed)
    {
        using var f = new WorldFixture(Frame);
        UseFolder();
        var world = f.Open(0);
        var bot = new ScriptedPlayer();
        // The seed fixes the number of frames, so a failing case can be run again with the same
        // length of play.
        var random = new Random(seed);
        var frames = random.Next(600, 2400);
        var bySnapshot = new Dictionary<long, Dictionary<string, long>>();
        for (var i = 0; i < frames; i++)
        {
            bot.Drive(f.Engine);
            f.Step();
            var submitted = Storage.LastSubmitted;
            // Progress is kept only for the first frame that shows a new snapshot number. Later
            // frames with the same number can hold changes that the snapshot lacks, and
            // overwriting the entry would make the test expect progress that was not submitted.
            if (!bySnapshot.ContainsKey(submitted))
            {
                bySnapshot[submitted] = ProgressProbe.FromWorld(world);
            }
        }

        var atKill = ProgressProbe.FromWorld(world);
        Storage.Abandon();
        // Submitted snapshots can be ahead of written ones. If 120 were submitted and 118 written,
        // the stores must match the progress noted for 118; the other two are a permitted loss,
        // and the output line reports them.
        var written = Storage.LastWritten;
        Assert.True(written > 0);
        var expected = bySnapshot[written];
        // The expected values come from the live world during play, while these are read back from
        // the stores after the kill, so a value that was not saved shows up as a difference.
        var found = ProgressProbe.FromStores(world);
        _out.WriteLine($"killed after {frames} frames; {Storage.LastSubmitted - written} snapshots unwritten; money lost {ProgressProbe.MoneyMissing(atKill, found)}");
        foreach (var (key, value) in expected)
        {
            Assert.True(value == found[key], key + ": expected " + value + ", found " + found[key]);
        }

        Assert.True(atKill["level"] >= 0);
    }

    [Fact]
    public void A_kill_between_the_two_renames_of_a_district_finish_keeps_the_border_paid()
    {
        using var f = new WorldFixture();
        UseFolder();
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var district = world.Districts[0];
        var price = district.purchaseableData.price;
        // All but the last 1000 is paid and flushed first, so the save file holds a known
        // unfinished payment for the kill to leave behind.
        district.ExpandZone!.limits[0].Pay(price - 1000);
        f.Step();
        Storage.FlushAll();

        // The last payment finishes the district; the preferences land, then the process dies before the save file's rename.
        AtomicFile.BeforeRename = path =>
        {
            // Just the save file's rename fails; that of the preferences passes. The new level
            // therefore lands without the payment that earned it.
            if (path.EndsWith(SaveFile.FileName, StringComparison.Ordinal))
            {
                throw new IOException("killed");
            }
        };
        try
        {
            district.ExpandZone.limits[0].Pay(1000);
            f.Step();
            // There is no catch here, so the test also relies on the thrown IOException not
            // escaping from FlushAll. The finally clears the static hook, which would otherwise
            // break the writes of later tests.
            Storage.FlushAll();
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        Storage.Abandon();
        // These two checks prove that the files really disagree: the level says the first district
        // is finished, while its record is still 1000 short. Without them the reopening below
        // might test nothing.
        Assert.Equal(1, Preferences.GetInt(WorldKeys.CityLevel));
        Assert.Equal(price - 1000, SaveFile.Load("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData()).paid);

        using var again = new WorldFixture();
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        // Reopen comes after the folder and the persistent flag are set, so that the second run
        // reads the files the first one left.
        Storage.Reopen();
        var reopened = again.Open(0);
        again.StepSeconds(0.5f);

        Assert.True(reopened.Districts[0].Purchased);
        Assert.True(reopened.Districts[1].Unlocked);
        Assert.DoesNotContain(again.Errors, e => e.Contains(WorldTexts.ExpandBug, StringComparison.Ordinal));
    }

    // The renames, in order: preferences and save file of the snapshot that moves the old keys, then those of the
    // snapshots after it (the one that clears the old keys among them). 99: no kill at all.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(99)]
    public void A_kill_at_any_rename_of_the_move_from_the_old_preferences_keeps_every_old_amount(int killAt)
    {
        using var f = new WorldFixture();
        UseFolder();
        var (paidId, paidPrice) = FirstPricedBuilding();
        // A second priced building is needed, so that one is half paid and the other fully bought
        // with stored money and an active flag.
        var boughtId = World0.Districts[0].Buildings.First(b => b.Price > 0 && b.Id != paidId).Id;
        var boughtPrice = World0.Districts[0].Buildings.First(b => b.Id == boughtId).Price;
        string Key(string format, int id) => string.Format(CultureInfo.InvariantCulture, format, id);
        var old = new Dictionary<string, int>
        {
            [Key(CityKeys.Paid, paidId)] = paidPrice / 2,
            [Key(CityKeys.Paid, boughtId)] = boughtPrice,
            [Key(CityKeys.LegacyMoneyCount, boughtId)] = 3,
            [Key(CityKeys.LegacyActive, boughtId)] = 1,
            [ShellKeys.TotalCollected] = 4_200,
        };
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName),
            "{\"version\":1,\"entries\":{" + string.Join(",", old.Select(p => "\"" + p.Key + "\":{\"i\":" + p.Value + "}")) + "}}");
        // UseFolder opened the stores before this file existed. Abandon drops that state, so the
        // world loads the handwritten amounts.
        Storage.Abandon();

        var renames = 0;
        AtomicFile.BeforeRename = path =>
        {
            if (path.EndsWith(Preferences.FileName, StringComparison.Ordinal) || path.EndsWith(SaveFile.FileName, StringComparison.Ordinal))
            {
                // Dead from that rename on: nothing after it lands either.
                if (Interlocked.Increment(ref renames) >= killAt)
                {
                    throw new IOException("killed");
                }
            }
        };
        try
        {
            CityController.BuildingTutorialCompleted = true;
            CityController.UpgradeTutorialCompleted = true;
            f.Open(0);
            // Flushing after every frame gives successive snapshots their own renames instead of
            // letting them merge, so the higher killAt values have something to hit.
            for (var i = 0; i < 10; i++)
            {
                f.Step();
                Storage.FlushAll();
            }
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        Storage.Abandon();
        _out.WriteLine(renames + " renames tried");

        using var again = new WorldFixture();
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        var world = again.Open(0);
        again.Step();

        Assert.Equal(paidPrice / 2, world.Buildings[paidId].purchasable!.paid);
        Assert.Equal(boughtPrice, world.Buildings[boughtId].purchasable!.paid);
        Assert.True(world.Buildings[boughtId].generator!.generatorData.Active);
        // The building may have produced more since it opened, so the old count of 3 is a lower
        // limit, not an exact value.
        Assert.True(world.Buildings[boughtId].generator!.generatorData.moneyCount >= 3);
        Assert.Equal(4_200, GameManager.TotalCollected);
        if (killAt == 99)
        {
            // A run that was not killed has cleared the old keys.
            Assert.All(old.Keys, k => Assert.Equal(0, Preferences.GetInt(k, -1)));
        }
    }

    [Theory]
    [InlineData("s", "not json")]
    [InlineData("j", "not json")]
    [InlineData("j", "{\"moneyCount\":\"many\",\"Active\":true}")]
    [InlineData("j", "[1,2]")]
    [InlineData("i", "7")]
    public void A_broken_generator_record_of_a_paid_building_is_rebuilt_as_standing(string kind, string text)
    {
        using var f = new WorldFixture();
        UseFolder();
        var (id, price) = FirstPricedBuilding();
        var key = string.Format(CultureInfo.InvariantCulture, CityKeys.GeneratorData, id);
        var paidKey = string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, id);
        // An integer entry takes the text as a bare number. The other kinds hold a string, so the
        // text is serialized to escape its quotes; otherwise the whole file would be invalid JSON
        // instead of this one record.
        var value = kind == "i" ? text : System.Text.Json.JsonSerializer.Serialize(text);
        // The paid entry next to the broken record is intact and holds the full price. It is the
        // evidence from which the building can be rebuilt as standing.
        File.WriteAllText(Path.Combine(_dir, SaveFile.FileName),
            "{\"version\":1,\"entries\":{\"" + paidKey + "\":{\"i\":" + price + "},\"" + key + "\":{\"" + kind + "\":" + value + "}}}");
        Storage.Abandon();

        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        var world = f.Open(0);
        f.StepSeconds(3f);

        var building = world.Buildings[id];
        Assert.True(building.generator!.generatorData.Active);
        Assert.True(building.generator.Producing);
        Assert.False(building.purchasable!.gameObject.activeSelf);
        Assert.Contains(f.Errors, e => e.Contains(key, StringComparison.Ordinal));
        // The unreadable content must survive under the key with the broken suffix, even for the
        // integer row, where 7 comes back as the text "7".
        Assert.Equal(text, SaveFile.LoadString(key + SaveFile.BrokenSuffix));
    }

    [Fact]
    public void A_negative_paid_amount_loads_as_nothing_paid()
    {
        using var f = new WorldFixture();
        var (id, price) = FirstPricedBuilding();
        // The building and the border keep their payments in different kinds of record, a plain
        // integer and an object, so both get a negative amount.
        SaveFile.SaveInt(string.Format(CultureInfo.InvariantCulture, CityKeys.Paid, id), -5);
        SaveFile.Save("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData { paid = -5, price = 15000 });

        var world = f.Open(0);
        f.Step();

        Assert.Equal(0, world.Buildings[id].purchasable!.paid);
        Assert.DoesNotContain("-", world.Buildings[id].purchasable!.PriceText, StringComparison.Ordinal);
        Assert.Equal(0, world.Districts[0].purchaseableData.paid);
        Assert.Equal(price, world.Buildings[id].purchasable!.price);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"version\":1,\"entries\":{\"CityLevel\":{\"i\":\"one\"},\"world_no\":{\"i\":0}}}")]
    public void Damaged_preferences_never_undo_paid_districts_and_the_level_is_read_back_from_the_save(string damaged)
    {
        using var f = new WorldFixture();
        UseFolder();
        WorldFixture.SaveProgress(0, 1, 1);
        WorldFixture.SaveBought(FirstPricedBuilding().Id, FirstPricedBuilding().Price);
        var district0 = "0" + WorldKeys.PurchaseableDataSuffix;
        // The border is overpaid by 5 and the next district partly paid. Unusual amounts like
        // 15005 show whether a repair kept the stored payment or merely wrote the price or 0 over
        // it.
        SaveFile.Save(district0, new DistrictPurchaseableData { paid = 15005, price = 15000 });
        SaveFile.Save("1" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData { paid = 2500, price = 20000 });
        Storage.FlushAll();
        // Pending writes are flushed and the stores abandoned before the file is overwritten, so
        // that no late write replaces the damaged text with good preferences.
        Storage.Abandon();
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), damaged);

        var world = f.Open(0);
        f.StepSeconds(1f);

        // The level follows from the save file alone: district 0 is paid past its price and
        // district 1 is not, which gives level 1.
        Assert.Equal(1, CityController.CityLevel);
        Assert.Equal(1, CityController.CityLevelLocal);
        Assert.True(world.Districts[1].Unlocked);
        Assert.Equal(2500, world.Districts[1].purchaseableData.paid);
        Assert.True(world.Districts[0].Purchased);
        Storage.FlushAll();
        // Read after another flush, so this also catches a repair that changes the payment while
        // the world is running.
        Assert.Equal(15005, SaveFile.Load(district0, new DistrictPurchaseableData()).paid);
        Assert.Contains(f.Errors, e => e.Contains(WorldTexts.LevelRebuilt, StringComparison.Ordinal));
    }

    [Theory]
    // buildings bought in the save file, border paid, building tutorial done, upgrade tutorial done
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(5, 0, true, false)]
    [InlineData(6, 0, true, true)]
    [InlineData(2, 500, true, true)]
    public void Damaged_preferences_before_the_first_district_is_finished_take_the_tutorials_from_the_bought_buildings(
        int bought, int borderPaid, bool buildingDone, bool upgradeDone)
    {
        using var f = new WorldFixture();
        UseFolder();
        // The index is the building id, so a row with bought = 2 saves ids 0 and 1 at 1000 and
        // 2000.
        int[] prices = { 1000, 2000, 3500, 5000, 7000, 10000 };
        for (var id = 0; id < bought; id++)
        {
            WorldFixture.SaveBought(id, prices[id]);
        }

        // A started border payment counts as evidence too: with two buildings the upgrade tutorial
        // is still open, but with the same two and 500 on the border it is done.
        if (borderPaid > 0)
        {
            SaveFile.Save("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData { paid = borderPaid, price = 15000 });
        }

        Preferences.SetInt(WorldKeys.CityLevel, 0);
        Storage.FlushAll();
        Storage.Abandon();
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "garbage");

        var world = f.Open(0);
        f.StepSeconds(1f);

        Assert.Equal(buildingDone, CityController.BuildingTutorialCompleted);
        Assert.Equal(upgradeDone, CityController.UpgradeTutorialCompleted);
        var tutorial = CityTutorial.instance!;
        Assert.Equal(!buildingDone, tutorial.tutorialBlock!.activeSelf);
        Assert.Equal(buildingDone, tutorial.finalTutorialBuilding!.gameObject.activeInHierarchy);
        Assert.Equal(!upgradeDone, tutorial.tutorialBlocksFake!.activeSelf);
        Assert.Equal(upgradeDone ? 1f : 0f, tutorial.upgradeTutorialPlace!.localScale.X);
        Assert.Equal(0, CityController.CityLevel);

        // Whatever was bought, something is left to buy or the border is open: the player can always go on.
        var next = bought < 6 ? world.Buildings[Math.Max(bought, buildingDone ? 2 : 0)].purchasable! : null;
        if (next is not null)
        {
            Assert.True(next.gameObject.activeInHierarchy);
            f.Carry(10);
            f.Teleport(next.transform.position);
            f.StepSeconds(2f);
            // Visibility alone would not prove that play can go on, so the player carries money to
            // the pad and some of it has to be accepted.
            Assert.True(next.paid > 0);
        }
        else
        {
            Assert.True(world.Districts[0].ExpandZone!.gameObject.activeInHierarchy);
        }
    }

    [Fact]
    public void With_damaged_preferences_a_paid_current_district_keeps_its_payment()
    {
        using var f = new WorldFixture();
        UseFolder();
        SaveFile.Save("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData { paid = 15005, price = 15000 });
        Preferences.SetInt("other", 1);
        Storage.FlushAll();
        Storage.Abandon();
        // The damaged entry is unrelated to the level, which sets this case apart from the ones
        // where the level itself is lost.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"version\":1,\"entries\":{\"other\":{\"i\":\"x\"}}}");

        // The level key was not among the dropped entries, so nothing is rebuilt; the repair still must not zero the border.
        Preferences.SetInt(WorldKeys.CityLevel, 0);
        f.Open(0);
        f.Step();

        Assert.Equal(15005, SaveFile.Load("0" + WorldKeys.PurchaseableDataSuffix, new DistrictPurchaseableData()).paid);
        Assert.Contains(f.Errors, e => e.Contains(WorldTexts.ExpandRepairSkipped, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the first building in layout order that costs something, since a free one stands
    /// without payment and would prove nothing. It throws when there is none, so a layout change
    /// fails with a clear reason.
    /// </summary>
    private static (int Id, int Price) FirstPricedBuilding()
    {
        foreach (var b in World0.Districts[0].Buildings)
        {
            if (b.Price > 0)
            {
                return (b.Id, b.Price);
            }
        }

        throw new InvalidOperationException("The first district has no priced building.");
    }

    /// <summary>
    /// The order matters: the folder must exist and be selected, and persistence switched on,
    /// before Reopen makes the stores read from it.
    /// </summary>
    private void UseFolder()
    {
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
    }
}
