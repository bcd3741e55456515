/*
 * Damages one saved record at a time and checks what the game rebuilds when the world opens.
 * Workers are rebuilt from upgrade levels, and a staff level is rebuilt from the workers bound to
 * the district, so either record can restore the other. Each test first saves a city built up to
 * some level, then overwrites or adds the broken record, and only then opens the world, because
 * recovery happens on load. The unreadable text has to survive under the same key with
 * SaveFile.BrokenSuffix, and the tests of workers, staff and upgrades also expect an error naming
 * the key.
 */
using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Tests.World;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Workers;

/// <summary>Workers and upgrade levels the player paid for survive a damaged record.</summary>
[Collection("Statics")]
public sealed class WorkerRecoveryTests
{
    /// <summary>
    /// Saves a city in which the districts with an id below cityLevel are finished: buildings
    /// bought and border paid. A district without an expansion gets 1 paid of 1, so that it still
    /// counts as paid. Level 0 buys nothing.
    /// </summary>
    private static void BuiltUpTo(int cityLevel)
    {
        foreach (var d in WorldLayoutLoader.Find(0)!.Districts)
        {
            if (d.Id >= cityLevel)
            {
                continue;
            }

            foreach (var b in d.Buildings)
            {
                WorldFixture.SaveBought(b.Id, b.Price);
            }

            SaveFile.Save(District.KeyOf(d.Id, WorldKeys.PurchaseableDataSuffix), new DistrictPurchaseableData { paid = d.Expansion?.Price ?? 1, price = d.Expansion?.Price ?? 1 });
        }

        WorldFixture.SaveProgress(0, cityLevel, cityLevel);
    }

    /// <summary>
    /// The level saved here is also the number of bound workers that recovery should bring back for
    /// the district.
    /// </summary>
    private static void SaveStaff(int district, int level) =>
        SaveFile.Save(District.KeyOf(district, WorldKeys.DistrictUpgradeStaffSuffix),
            new DistrictUpgradeData { upgradeType = DistrictUpgradeType.districtStaff, districtId = district, defaultLevel = level });

    /// <summary>
    /// Three kinds of damage: an object where a list belongs, a list holding text where a number
    /// belongs, and a plain string. The first two must be saved as parsed JSON, since SaveString
    /// would store them as a string.
    /// </summary>
    [Theory]
    [InlineData("j", "{\"botDistrict\":0}")]
    [InlineData("j", "[{\"botDistrict\":\"zero\"}]")]
    [InlineData("s", "workers")]
    public void A_broken_workers_record_is_kept_aside_and_the_workers_come_back_from_their_levels(string kind, string text)
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        SaveStaff(0, 1);
        SaveStaff(1, 2);
        SaveFile.Save("Bot1" + UpgradeBar.BarDataSuffix, new UpgradeBarData { upgradeType = UpgradeType.Bot1, reference = "worker", defaultLevel = 1, maxLevel = 5 });
        if (kind == "j")
        {
            SaveFile.Save(WorldKeys.BotProperties, System.Text.Json.JsonDocument.Parse(text).RootElement);
        }
        else
        {
            SaveFile.SaveString(WorldKeys.BotProperties, text);
        }

        f.Open(0);
        f.StepSeconds(0.5f);

        var manager = BotManager.instance!;
        // Staff level 1 in district 0 gives one worker, staff level 2 in district 1 gives two, and
        // Bot1 at level 1 gives one unbound worker for the district being built: 1 + 2 + 1 = 4.
        Assert.Equal(4, manager.bots.Count);
        Assert.Equal(1, manager.botProperties.Count(r => r.districtRestricted && r.botDistrict == 0));
        Assert.Equal(2, manager.botProperties.Count(r => r.districtRestricted && r.botDistrict == 1));
        Assert.Equal(1, manager.botProperties.Count(r => !r.districtRestricted && r.botDistrict == 1));
        Assert.Contains(f.Errors, e => e.Contains(WorldKeys.BotProperties, StringComparison.Ordinal));
        Assert.Equal(text, SaveFile.LoadString(WorldKeys.BotProperties + SaveFile.BrokenSuffix));

        // The rebuilt record is what the next launch reads: no second rebuild, no extra workers.
        f.Relaunch();
        f.Open(0);
        f.StepSeconds(0.5f);
        Assert.Equal(4, BotManager.instance!.bots.Count);
    }

    /// <summary>
    /// A missing record is no damage. Although a staff level of 1 is saved, nothing is rebuilt from
    /// it and no error is logged.
    /// </summary>
    [Fact]
    public void A_missing_workers_record_makes_no_workers()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        SaveStaff(0, 1);

        f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Empty(BotManager.instance!.bots);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_broken_staff_record_takes_its_level_from_the_workers_bound_to_the_district()
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        // Two of the four workers count towards district 1. The third belongs there but isn't
        // bound, and the fourth is bound to district 0, so the level comes back as 2.
        SaveFile.Save(WorldKeys.BotProperties, new List<BotProperties>
        {
            new() { botDistrict = 1, districtRestricted = true },
            new() { botDistrict = 1, districtRestricted = true },
            new() { botDistrict = 1, districtRestricted = false },
            new() { botDistrict = 0, districtRestricted = true },
        });
        var key = District.KeyOf(1, WorldKeys.DistrictUpgradeStaffSuffix);
        SaveFile.SaveString(key, "two");

        var world = f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Equal(2, world.Districts[1].districtUpgradeStaff.defaultLevel);
        Assert.Equal("two", SaveFile.LoadString(key + SaveFile.BrokenSuffix));
        Assert.Contains(f.Errors, e => e.Contains(key, StringComparison.Ordinal));
        // The restored level of 2 must not hire anybody: the four saved workers are still four.
        Assert.Equal(4, BotManager.instance!.bots.Count);
    }

    [Theory]
    [InlineData("capacity")]
    [InlineData("income")]
    public void A_broken_upgrade_record_is_kept_aside_before_the_level_is_saved_again(string row)
    {
        using var f = new WorldFixture();
        BuiltUpTo(1);
        var key = row == "capacity" ? UpgradeType.capacity + UpgradeBar.BarDataSuffix : District.KeyOf(1, WorldKeys.DistrictUpgradeLevelSuffix);
        // The level is a JSON string where a number is expected, so the record is valid JSON that
        // still can't be read as upgrade data.
        const string text = "{\"defaultLevel\":\"4\"}";
        SaveFile.Save(key, System.Text.Json.JsonDocument.Parse(text).RootElement);

        f.Open(0);
        f.StepSeconds(0.5f);
        // The copy is looked for only after a relaunch, so it has to outlast both the new save of
        // the level and the restart.
        f.Relaunch();

        Assert.Equal(text, SaveFile.LoadString(key + SaveFile.BrokenSuffix));
        Assert.Contains(f.Errors, e => e.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_broken_border_record_of_the_district_being_built_is_kept_aside_and_a_finished_one_stays_paid(int cityLevel)
    {
        using var f = new WorldFixture();
        BuiltUpTo(cityLevel);
        var key = District.KeyOf(0, WorldKeys.PurchaseableDataSuffix);
        // This comes after BuiltUpTo, which for level 1 has already written a paid border under
        // the same key.
        SaveFile.SaveString(key, "paid");

        var world = f.Open(0);
        f.StepSeconds(0.5f);

        // With level 1 the saved progress shows the district as finished, so it stays bought
        // despite the broken text. With level 0 nothing vouches for a payment, and the border
        // starts again from 0.
        Assert.Equal(cityLevel > 0, world.Districts[0].Purchased);
        Assert.Equal(cityLevel, CityController.CityLevel);

        // A finished border is written anew as paid before it loads; only the border being paid has text worth keeping.
        if (cityLevel == 0)
        {
            Assert.Equal(0, world.Districts[0].purchaseableData.paid);
            Assert.Equal("paid", SaveFile.LoadString(key + SaveFile.BrokenSuffix));
        }
    }
}
