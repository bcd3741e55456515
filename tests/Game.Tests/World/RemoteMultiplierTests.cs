/*
 * Opens worlds with extreme remote multipliers or a negative saved level and checks the prices,
 * capacities, rates and unlocking that result. Each test builds a WorldFixture, sets the remote
 * value or the save, and only then opens the world, so that the value is in place when buildings
 * and districts are set up. Logged searches the fixture's error list for the message about one
 * key. TwoDistricts supplies a small layout in which the second district's building takes its
 * editor price and rate from the test row.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;

namespace DravikCity.Game.Tests.World;

/// <summary>Remote multipliers that would take a price, capacity or rate to nothing, and a negative saved level.</summary>
[Collection("Statics")]
public sealed class RemoteMultiplierTests
{
    /// <summary>
    /// The key has to follow the message text directly, so a line logged for another key does not
    /// count.
    /// </summary>
    private static bool Logged(WorldFixture f, string key) =>
        f.Errors.Exists(e => e.Contains(WorldTexts.RemoteScaledToNothing + key, StringComparison.Ordinal));

    [Theory]
    [InlineData("0.5")]
    [InlineData("0")]
    [InlineData("-3")]
    public void The_last_district_never_opens_at_launch_however_small_its_price_multiplier(string multiplier)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.DistrictPriceMultiplier, multiplier);
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        var last = world.Districts[2];
        // At a price of 1 with nothing paid the district stays unbought. A price of 0 would
        // already be met, as the free building in the next test shows.
        Assert.Equal(1, last.purchaseableData.price);
        Assert.False(last.Purchased);
        Assert.False(last.Unlocked);
        Assert.Equal(0, CityController.CityLevel);
        Assert.True(Logged(f, RemoteVariableKeys.DistrictPriceMultiplier));
    }

    [Theory]
    // remote key, value, editor price, editor rate, price, capacity, rate, stands at once, logged
    [InlineData(RemoteVariableKeys.BuildingPriceMultiplier, "0", 800, 10f, 1, 10, 10f, false, true)]
    [InlineData(RemoteVariableKeys.BuildingPriceMultiplier, "-1", 800, 10f, 1, 10, 10f, false, true)]
    [InlineData(RemoteVariableKeys.BuildingPriceMultiplier, "0.0001", 800, 10f, 1, 10, 10f, false, true)]
    [InlineData(RemoteVariableKeys.BuildingPriceMultiplier, "-1", 0, 10f, 0, 10, 10f, true, false)] // a free building stands
    [InlineData(RemoteVariableKeys.IncomeMultiplier, "0.001", 800, 10f, 800, 1, 1f, false, true)]
    [InlineData(RemoteVariableKeys.IncomeMultiplier, "-2", 800, 10f, 800, 1, 1f, false, true)]
    [InlineData(RemoteVariableKeys.IncomeMultiplier, "0.001", 800, 0.5f, 800, 1, 0f, false, true)] // a rate below 1 rounds as before
    [InlineData(RemoteVariableKeys.IncomeMultiplier, "0.5", 800, 10f, 800, 5, 5f, false, false)]
    public void A_multiplier_never_takes_a_positive_editor_value_to_nothing(
        string key, string value, int editorPrice, float editorRate, int price, int capacity, float rate, bool stands, bool logged)
    {
        using var f = new WorldFixture();
        f.SetRemote(key, value);
        // Progress is saved as far as the second district, where building 101, the one under test,
        // stands.
        WorldFixture.SaveProgress(0, 1, 1);
        var world = f.OpenCustom(TwoDistricts(editorPrice, editorRate));
        f.StepSeconds(0.5f);

        var b = world.Buildings[101];
        Assert.Equal(price, b.purchasable!.price);
        Assert.Equal(capacity, b.capacity);
        // With a multiplier of 0.001 an editor rate of 10 would come to 0.01 and is held at 1,
        // while an editor rate of 0.5 is left to end at 0. The capacity of 10 ends at 1 in both
        // rows.
        Assert.Equal(rate, b.generatePerSecond);
        Assert.Equal(stands, b.Purchased);
        Assert.Equal(stands, b.generator!.generatorData.Active);
        Assert.Equal(logged, Logged(f, key));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_saved_level_opens_the_first_district_with_a_log_line(int saved)
    {
        using var f = new WorldFixture();
        // The int.MinValue case matters because that value has no positive counterpart, so
        // negating it cannot give a usable level.
        CityController.CityLevel = saved;
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Equal(0, CityController.CityLevel);
        Assert.True(world.Districts[0].Unlocked);
        Assert.False(world.Districts[1].Unlocked);
        Assert.True(Vector3.Distance(world.Districts[0].SpawnPoint, world.Player.transform.position) < 0.5f);
        Assert.Contains(f.Errors, e => e.Contains(WorldTexts.NegativeCityLevel + saved.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    // Two districts: a money building in each (ids 100 and 101); the second's has the editor price and rate under test.
    private static WorldLayout TwoDistricts(int price, float rate)
    {
        var json = """
        {
          "world": 0,
          "districts": [
            {
              "id": 0, "lot": [-10, -10, 10, 10], "walkable": [[-8, -8, 8, 8]], "spawn": [0, 0],
              "expansion": { "price": 1000, "limits": [ { "at": [0, 7] } ] },
              "buildings": [ { "id": 100, "at": [-6, 0], "facing": "east", "size": [4, 4, 4], "price": 500, "capacity": 10, "perSecond": 10 } ]
            },
            {
              "id": 1, "lot": [-10, 10, 10, 30], "walkable": [[-8, 10, 8, 28]], "spawn": [0, 12],
              "buildings": [ { "id": 101, "at": [-6, 20], "facing": "east", "size": [4, 4, 4], "price": PRICE, "capacity": 10, "perSecond": RATE } ]
            }
          ]
        }
        """;
        // Replace is case-sensitive, so the lower-case "price" names stay and just the two
        // placeholders change. The invariant culture writes 0.5 with a point; a decimal comma
        // would break the JSON.
        return WorldLayoutLoader.Parse(json
            .Replace("PRICE", price.ToString(CultureInfo.InvariantCulture))
            .Replace("RATE", rate.ToString(CultureInfo.InvariantCulture)));
    }
}
