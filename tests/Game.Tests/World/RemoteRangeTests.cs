/*
 * Feeds a running world remote values and saved levels outside their usable range and measures
 * what the world then does: items produced, payments counted, distance walked, hot dogs picked up.
 * Remote values and saves go in before Open, and the world is then stepped for long enough to show
 * the effect. Tests on rates, speed and hot dog capacity expect the default, while those on
 * multipliers past the int range expect int.MaxValue. Every test also demands exactly one matching
 * error line, so a message repeated each frame or at each recalculation fails it.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>Remote speeds, capacities and rates of 0 or less in a running world: each falls back to its default.</summary>
[Collection("Statics")]
public sealed class RemoteRangeTests
{
    /// <summary>
    /// Building ids in world 0, used as keys into world.Buildings and, for the saves, as the id of
    /// the bought building.
    /// </summary>
    private const int HotdogStand = 12;
    private const int Monument = 19;

    [Theory]
    [InlineData(RemoteVariableKeys.HotDogPerSecond, "-1", HotdogStand, 3000)]
    [InlineData(RemoteVariableKeys.HotDogPerSecond, "0", HotdogStand, 3000)]
    [InlineData(RemoteVariableKeys.MonumentBuildDefaultPerSecond, "-1", Monument, 100)]
    public void A_production_rate_of_zero_or_less_produces_at_the_default_rate(string key, string value, int building, int price)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        f.SetRemote(key, value);
        WorldFixture.SaveProgress(0, 2, 2);
        // The building is saved as bought at its full price, so its generator is already running
        // when the world opens and no purchase has to be played.
        WorldFixture.SaveBought(building, price);
        var world = f.Open(0);
        f.Step();
        var generator = world.Buildings[building].generator!;
        Assert.True(generator.Producing);

        // The extra tenth of a second steps past the two-second mark, so an item due at 2.0 is
        // counted despite rounding in the frame times, while the next hot dog is not due until
        // 3.0.
        f.StepSeconds(2.1f);

        // One hot dog a second, one diamond every two seconds; a negative rate filled the pad within two seconds.
        var expected = building == HotdogStand ? 2 : 1;
        Assert.Equal(expected, generator.moneyList.Count);
        Assert.Single(f.Errors, e => e.Contains(key + " = " + value, StringComparison.Ordinal));
    }

    [Fact]
    public void A_price_multiplier_past_the_32_bit_range_clamps_the_price_with_one_line_and_payments_still_count()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.DistrictPriceMultiplier, "1e30");
        f.SetRemote(RemoteVariableKeys.BuildingPriceMultiplier, "1e30");
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        // The multiplier prices districts from the third on and buildings from the second district on.
        var district = world.Districts[2];
        Assert.Equal(int.MaxValue, district.purchaseableData.price);
        var building = world.Buildings[13].purchasable!;
        Assert.Equal(int.MaxValue, building.price);
        // A small payment against the largest price shows that the sum still works at the edge:
        // 5000 is recorded and 2,147,478,647 remains, so the building must not count as bought.
        building.Pay(5000);
        Assert.Equal(5000, building.paid);
        Assert.False(building.Purchased);
        Assert.Single(f.Errors, e => e.Contains(RemoteVariableKeys.DistrictPriceMultiplier + " = 1E+30", StringComparison.Ordinal));
        Assert.Single(f.Errors, e => e.Contains(RemoteVariableKeys.BuildingPriceMultiplier + " = 1E+30", StringComparison.Ordinal));
    }

    [Fact]
    public void An_income_multiplier_past_the_32_bit_range_keeps_capacity_and_rate_at_the_top_after_a_district_upgrade()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.IncomeMultiplier, "1e30");
        WorldFixture.SaveProgress(0, 1, 1);
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var store = world.Buildings[6];
        Assert.Equal(int.MaxValue, store.capacity);

        // The upgrade makes the store work out its capacity and rate again from values already at
        // the top. Any raise on top of int.MaxValue would overflow an int and could turn negative,
        // so both are checked again afterwards.
        DistrictUpgradeBar.Upgrade(world.Districts[1].districtUpgradeLevel, 0);

        Assert.Equal(int.MaxValue, store.capacity);
        Assert.Equal(int.MaxValue, store.generatePerSecond);
        Assert.Single(f.Errors, e => e.Contains(RemoteVariableKeys.IncomeMultiplier + " = 1E+30", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void A_saved_district_income_level_above_the_top_reads_as_the_top_with_one_line(int saved)
    {
        using var f = new WorldFixture();
        WorldFixture.SaveProgress(0, 2, 2);
        // The record is stored under the key of district 1 before the world opens, so the
        // excessive level arrives by the normal loading path.
        SaveFile.Save(District.KeyOf(1, WorldKeys.DistrictUpgradeLevelSuffix),
            new DistrictUpgradeData { upgradeType = DistrictUpgradeType.districtLevel, districtId = 1, defaultLevel = saved });
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        var record = world.Districts[1].districtUpgradeLevel;
        Assert.Equal(record.maxLevel, record.defaultLevel);
        Assert.True(record.TotalPrice > 0);
        var store = world.Buildings[6];
        // Each level adds a quarter of the base capacity of 30, with halves rounded to the even
        // number. Level 1 adds 7.5, which rounds to 8 and gives 38; level 3 adds 22.5, which
        // rounds to 22 and gives 52.
        Assert.Equal(30 + (int)Math.Round(0.25 * record.maxLevel * 30, MidpointRounding.ToEven), store.capacity);
        Assert.Single(f.Errors, e => e.Contains("income level of " + saved.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    public void A_character_speed_of_zero_or_less_walks_at_the_default_speed(string value)
    {
        using var f = new WorldFixture(0.02f);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        f.SetRemote(RemoteVariableKeys.CharacterSpeed, value);
        var world = f.Open(0);
        // The player gets a second to settle before the start position is read, so that movement
        // from opening the world is not measured.
        f.StepSeconds(1f);
        var start = world.Player.transform.position;

        f.Engine.Input.Joystick = new Vector2(0f, 1f);
        f.StepSeconds(1f);
        f.Engine.Input.Joystick = default;

        var moved = world.Player.transform.position.Z - start.Z;
        // The stick is held for one second, so the distance along Z equals the speed. A speed of 0
        // would fail the lower bound and a negative one would move the player backwards; the slack
        // below allows for a slower start.
        Assert.InRange(moved, RemoteVariableKeys.CharacterSpeedDefault * 0.9f, RemoteVariableKeys.CharacterSpeedDefault * 1.05f);
        Assert.Single(f.Errors, e => e.Contains(RemoteVariableKeys.CharacterSpeed + " = " + value, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    public void A_hot_dog_capacity_of_zero_or_less_gives_a_stack_that_takes_hot_dogs(string value)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        f.SetRemote(RemoteVariableKeys.HotDogCapacity, value);
        WorldFixture.SaveProgress(0, 2, 2);
        WorldFixture.SaveBought(HotdogStand, 3000);
        // Five hot dogs are stocked in advance, so there is something to pick up at once. The
        // check below accepts more than five because the stand goes on producing.
        SaveFile.Save(string.Format(System.Globalization.CultureInfo.InvariantCulture, CityKeys.GeneratorData, HotdogStand), new GeneratorData(5, true));
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var stand = world.Buildings[HotdogStand].generator!;
        Assert.True(stand.moneyList.Count >= 5);

        // Standing at the stand is what fills the bag. With a capacity of 0 or less nothing could
        // be taken, so a count above 0 proves that the default capacity is in use.
        f.Teleport(stand.transform.position);
        f.StepSeconds(1.5f);

        var bag = world.Player.hotdogBag!;
        Assert.Equal(RemoteVariableKeys.HotDogCapacityDefault, bag.capacity);
        Assert.True(bag.Count > 0);
        Assert.Single(f.Errors, e => e.Contains(RemoteVariableKeys.HotDogCapacity + " = " + value, StringComparison.Ordinal));
    }
}
