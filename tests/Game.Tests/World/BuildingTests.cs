/*
 * Checks the numbers a building ends up with once remote settings, saved district levels and its
 * layout are combined, how it looks while it is being paid for, and which layouts the loader
 * refuses. The world tests share one order: set remote values and saved progress, open a shipped
 * world or the small one from Tiny, step half a second, then read the building's fields. The
 * loader tests need no world and call WorldLayoutLoader directly. Static state such as the save
 * file, the purchase counter and the log sink is shared, so the class sits in a collection whose
 * tests do not run in parallel.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>Prices, piles and rates under the remote multipliers and district levels; kinds the tunables hide; looks.</summary>
[Collection("Statics")]
public sealed class BuildingTests
{
    [Fact]
    public void Building_multipliers_apply_outside_the_first_district_and_the_district_multiplier_from_district_2()
    {
        using var f = new WorldFixture();
        // Remote values and progress go in before the world opens, so that its buildings are set
        // up from them.
        f.SetRemote(RemoteVariableKeys.IncomeMultiplier, "2");
        f.SetRemote(RemoteVariableKeys.BuildingPriceMultiplier, "1.5");
        f.SetRemote(RemoteVariableKeys.DistrictPriceMultiplier, "3");
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        var cafe = world.Buildings[0];
        // The cafe stands in the first district, so its price stays at 1000 despite the 1.5
        // multiplier, and its rate is not doubled either.
        Assert.Equal(1000, cafe.purchasable!.price);
        Assert.Equal(12, cafe.capacity);
        Assert.Equal(10f, cafe.generatePerSecond);

        var store = world.Buildings[6];
        // 6000 x 1.5 for the price, 30 x 2 for the capacity and 60 x 2 for the rate; the generator
        // must hold the same capacity as the building.
        Assert.Equal(9000, store.purchasable!.price);
        Assert.Equal(60, store.capacity);
        Assert.Equal(120f, store.generatePerSecond);
        Assert.Equal(60, store.generator!.capacity);

        // District 1 ignores the district multiplier; district 3 (the next world's first) applies it.
        Assert.Equal(20000, world.Districts[1].purchaseableData.price);
        // The remote multipliers outlive the relaunch: the price in the next world is still
        // tripled, 17000 x 3 = 51000, and the sign shows it with a thousands separator.
        f.Relaunch();
        WorldFixture.SaveProgress(1, 3, 0);
        var next = f.Open(1);
        f.StepSeconds(0.5f);
        Assert.Equal(17000 * 3, next.Districts[3].purchaseableData.price);
        Assert.Equal("$ 0/51,000", next.Districts[3].ExpandZone!.limits[0].txtPrice!.Text);
    }

    [Theory]
    [InlineData(2.5f, 0, 2f)]   // halves go to the even neighbour
    [InlineData(3.5f, 0, 4f)]
    [InlineData(10f, 2, 15f)]   // 10 + 0.25 x (2 x 10)
    [InlineData(7f, 1, 9f)]     // 7 + round(1.75)
    public void A_rate_is_rounded_and_grows_a_quarter_per_district_level(float editorRate, int level, float expected)
    {
        using var f = new WorldFixture();
        // The key starts with the district id, here 1, the district of building 101. It is written
        // before the world opens so that the level is already there when the rate is worked out.
        SaveFile.Save("1" + WorldKeys.DistrictUpgradeLevelSuffix, new DistrictUpgradeData { defaultLevel = level });
        WorldFixture.SaveProgress(0, 1, 1);
        var layout = Tiny(editorRate);
        var world = f.OpenCustom(layout);
        f.StepSeconds(0.5f);

        var b = world.Buildings[101];
        // Building and generator each keep the rate, so both are checked; a change that updates
        // only one of them fails here.
        Assert.Equal(expected, b.generatePerSecond);
        Assert.Equal(expected, b.generator!.amountPerSecond);
    }

    [Fact]
    public void A_district_level_upgrade_raises_its_money_buildings_and_leaves_a_hot_dog_stand_alone()
    {
        using var f = new WorldFixture();
        // Stands are hidden by default, so this one has to be switched on first.
        f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
        WorldFixture.SaveProgress(0, 1, 1);
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var district = world.Districts[1];
        var store = world.Buildings[6];
        var stand = world.Buildings[12];

        // The world stays open: the upgrade must reach the standing buildings at once, with no
        // reload and no further step.
        DistrictUpgradeBar.Upgrade(district.districtUpgradeLevel, 0);

        Assert.Equal(30 + 8, store.capacity);          // 30 + round(0.25 x 30) = 30 + 8 (7.5 to even)
        Assert.Equal(60 + 15, store.generatePerSecond);
        // The stand takes its capacity from the remote limit, so the quarter per level is not
        // added to it.
        Assert.Equal(RemoteVariables.hot_dog_stand_upper_limit, stand.capacity);
        Assert.Equal(1, SaveFile.Load("1" + WorldKeys.DistrictUpgradeLevelSuffix, new DistrictUpgradeData()).defaultLevel);
    }

    [Fact]
    public void Hot_dog_stands_stay_hidden_unless_switched_on_and_monuments_unless_switched_off()
    {
        // Each case has its own fixture, disposed before the next one is made, so the two worlds
        // never overlap. This one sets nothing and so checks the defaults.
        using (var f = new WorldFixture())
        {
            WorldFixture.SaveProgress(0, 2, 2);
            var world = f.Open(0);
            f.StepSeconds(0.5f);
            Assert.False(world.Buildings[12].gameObject.activeSelf);
            Assert.True(world.Buildings[19].gameObject.activeSelf);
        }

        using (var f = new WorldFixture())
        {
            f.SetRemote(RemoteVariableKeys.HotdogActive, "true");
            f.SetRemote(RemoteVariableKeys.MonumentActive, "false");
            WorldFixture.SaveProgress(0, 2, 2);
            var world = f.Open(0);
            f.StepSeconds(0.5f);
            Assert.True(world.Buildings[12].gameObject.activeSelf);
            Assert.False(world.Buildings[19].gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_build_progress_style_shows_an_unbought_building_grey_and_a_bought_one_in_colour_at_full_height(int style)
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.BuildingProgress, style.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var cafe = world.Buildings[0];
        // Read before any payment. It is the height of the building when not lowered, and the
        // heights below are measured from it.
        var ground = cafe.cachedPosition.Y;
        Assert.All(cafe.meshes, m => Assert.Equal(0f, m.Saturation));
        // Style 1 hides the mesh until the building is bought; the others show it grey from the
        // start.
        Assert.Equal(style != 1, cafe.meshes[0].gameObject.activeSelf);

        // 400 of the price of 1000 leaves 0.6 unpaid; the 600 paid further down completes the
        // purchase.
        cafe.purchasable!.Pay(400);
        if (style == 3)
        {
            // 40 % paid: lowered by 0.6 of its height, and a little more.
            Assert.Equal(ground - (0.6f * cafe.maxY + 0.05f), cafe.transform.position.Y, 3);
            // The pay area moves along with the lowered building, so its cached position has to be
            // refreshed or it would still point to the old height.
            Assert.True(System.Numerics.Vector3.Distance(cafe.purchasable.cachedPosition, cafe.purchasable.transform.position) < 1e-4f);
        }

        cafe.purchasable.Pay(600);
        // Gives the change to full colour and height time to finish before the final state is
        // read.
        f.StepSeconds(1.5f);
        Assert.All(cafe.meshes, m => Assert.Equal(1f, m.Saturation));
        Assert.True(cafe.meshes[0].gameObject.activeSelf);
        if (style >= 2)
        {
            // With nothing left to pay the 0.6 becomes 0, and only the extra 0.05 of lowering
            // remains.
            Assert.Equal(ground - 0.05f, cafe.transform.position.Y, 3);
        }
    }

    [Fact]
    public void A_building_with_no_price_stands_from_the_first_frame_and_counts_as_bought()
    {
        using var f = new WorldFixture();
        var layout = Tiny(10f, price: 0);
        var world = f.OpenCustom(layout);
        f.StepSeconds(0.5f);

        var b = world.Buildings[100];
        Assert.True(b.generator!.generatorData.Active);
        Assert.False(b.purchasable!.gameObject.activeSelf);
        // Only building 100 is free; 101 still costs 800, so the static counter stands at exactly
        // one.
        Assert.Equal(1, PurchaseableBuild.allPurchasedBuildingCount);
    }

    [Fact]
    public void World_layouts_with_repeated_or_missing_ids_are_refused()
    {
        var shipped = WorldLayoutLoader.Shipped;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, shipped.Select(w => w.World));
        Assert.Equal(17, WorldLayoutLoader.MaxDistrictId);

        // Each copy is valid alone, so the clash shows only when the whole list is checked
        // together.
        var twice = new List<WorldLayout> { shipped[0], shipped[0] };
        Assert.Throws<InvalidDataException>(() => WorldLayoutLoader.CheckAll(twice));
        Assert.Throws<InvalidDataException>(() => WorldLayoutLoader.Parse("{\"world\":0,\"districts\":[]}"));
        // Broken JSON must surface as InvalidDataException too, so a caller has one exception type
        // to handle for a bad layout.
        Assert.Throws<InvalidDataException>(() => WorldLayoutLoader.Parse("{ not json"));
    }

    [Theory]
    [InlineData("\"districts\": null")]
    [InlineData("\"districts\": [null]")]
    [InlineData("\"districts\": [{ \"id\": 0, \"walkable\": [null], \"buildings\": [] }]")]
    [InlineData("\"districts\": [{ \"id\": 0, \"walkable\": [[0, 0, 1, 1]], \"buildings\": [null] }]")]
    [InlineData("\"districts\": [{ \"id\": 0, \"walkable\": [[0, 0, 1, 1]], \"roads\": [null] }]")]
    [InlineData("\"districts\": [{ \"id\": 0, \"lot\": null, \"walkable\": [[0, 0, 1, 1]] }]")]
    public void A_hand_edited_layout_with_empty_entries_is_refused_with_the_reason(string districts)
    {
        var e = Assert.Throws<InvalidDataException>(() => WorldLayoutLoader.Parse("{ \"world\": 0, " + districts + " }"));
        Assert.Contains("layout", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_building_too_narrow_for_its_pay_area_is_refused_with_the_reason()
    {
        // The serializer writes no spaces and prints 4f as 4, so the searched text matches
        // exactly. If it did not, the layout would stay valid and nothing would be thrown. Only
        // the first size number shrinks, from 4 to 0.5.
        var json = System.Text.Json.JsonSerializer.Serialize(Tiny(10f), new System.Text.Json.JsonSerializerOptions
        {
            PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase,
        }).Replace("\"size\":[4,4,4]", "\"size\":[0.5,4,4]", StringComparison.Ordinal);

        var e = Assert.Throws<InvalidDataException>(() => WorldLayoutLoader.Parse(json));
        Assert.Contains("too narrow", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_layout_with_short_points_still_builds_reading_the_missing_numbers_as_zero()
    {
        using var f = new WorldFixture();
        var layout = Tiny(10f);
        // Added to the layout after parsing, so Parse does not see them: a tree with one number, a
        // lamp with none and a blocker with one.
        layout.Districts[0].Trees.Add(new[] { 3f });
        layout.Districts[0].Lamps.Add(Array.Empty<float>());
        layout.Districts[0].Blockers.Add(new BlockerLayout { At = new[] { 1f }, Size = new[] { 1f, 1f } });

        var world = f.OpenCustom(layout);
        f.StepSeconds(0.5f);

        Assert.NotNull(world.Player);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_broken_shipped_layout_leaves_out_that_world_and_the_later_ones_with_a_log_line()
    {
        var errors = new List<string>();
        // The sink is static, so the finally block must put it back even when an assert fails;
        // otherwise later tests would log into this list.
        EngineLog.Sink = (_, message, error) =>
        {
            if (error)
            {
                errors.Add(message);
            }
        };
        try
        {
            var good = System.Text.Json.JsonSerializer.Serialize(Tiny(10f), new System.Text.Json.JsonSerializerOptions
            {
                PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase,
            });
            // The third text is valid by itself and differs only in its world number, so a single
            // loaded world shows that loading stops at the broken one instead of skipping it.
            var texts = new[] { good, "{ not json", good.Replace("\"world\":0", "\"world\":2", StringComparison.Ordinal) };

            var worlds = WorldLayoutLoader.LoadAll(i => i < texts.Length ? texts[i] : null);

            Assert.Single(worlds);
            Assert.Single(errors);
            Assert.Contains("does not parse", errors[0], StringComparison.Ordinal);
            // The broken text has index 1, which gives the file name in the message.
            Assert.StartsWith("content/worlds/world1.json: ", errors[0], StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.ResetSink();
        }
    }

    // Two districts: a money building in each (ids 100 and 101); the second has the editor rate under test.
    private static WorldLayout Tiny(float rate, int price = 500)
    {
        var json = """
        {
          "world": 0,
          "districts": [
            {
              "id": 0, "lot": [-10, -10, 10, 10], "walkable": [[-8, -8, 8, 8]], "spawn": [0, 0],
              "expansion": { "price": 1000, "limits": [ { "at": [0, 7] } ] },
              "buildings": [ { "id": 100, "at": [-6, 0], "facing": "east", "size": [4, 4, 4], "price": PRICE, "capacity": 10, "perSecond": 10 } ]
            },
            {
              "id": 1, "lot": [-10, 10, 10, 30], "walkable": [[-8, 10, 8, 28]], "spawn": [0, 12],
              "buildings": [ { "id": 101, "at": [-6, 20], "facing": "east", "size": [4, 4, 4], "price": 800, "capacity": 10, "perSecond": RATE } ]
            }
          ]
        }
        """;
        // The invariant culture keeps 2.5 from being written as 2,5 on some machines, which would
        // break the JSON.
        return WorldLayoutLoader.Parse(json
            .Replace("PRICE", price.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("RATE", rate.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
