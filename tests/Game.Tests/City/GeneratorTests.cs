/*
 * Tests a building's money pad: laying items over time, collecting them, stopping, restarting and
 * saving. Most tests build a MoneyFlowScene, add a building and call Step once, which activates
 * the pad, before StepSeconds lets time pass. The pad's state is seen in two places that have to
 * agree: the live pile in moneyList and the record stored under the building's id followed by
 * GeneratorData. The save file, preferences and log sink are static, so they are reset around the
 * tests.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.City;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static state
/// requires.
/// </summary>
[Collection("Statics")]
public sealed class GeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this clears the state before each one, and
    /// Dispose clears it again for whichever class runs next.
    /// </summary>
    public GeneratorTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    [Theory]
    [InlineData(7, 12, 7)]
    [InlineData(7, 5, 5)] // laying stops at the capacity
    [InlineData(0, 5, 0)]
    public void A_saved_pile_is_laid_again_on_the_first_activation(int saved, int capacity, int laid)
    {
        // Has to be stored before the building is added and stepped, since that is when the record
        // is read.
        SaveFile.Save("4GeneratorData", new GeneratorData(saved, true));
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(4, 0f, 1000, capacity: capacity, perSecond: 5f);

        scene.Step();

        Assert.Equal(laid, building.generator.moneyList.Count);
        // The live record and the stored one are both cut to what was laid: with 7 saved and room
        // for 5, the other 2 are not kept for later.
        Assert.Equal(laid, building.generator.generatorData.moneyCount);
        Assert.Equal(laid, SaveFile.Load("4GeneratorData", new GeneratorData()).moneyCount);
        Assert.False(building.payArea.gameObject.activeSelf);
        Assert.True(building.generator.gameObject.activeSelf);
    }

    [Fact]
    public void The_preferences_of_earlier_versions_are_moved_into_the_record_once()
    {
        // The old form kept two numbers per pad, with 1 standing for an active one.
        Preferences.SetInt("9MoneyCount", 7);
        Preferences.SetInt("9Active", 1);
        _ = new MoneyFlowScene();
        var generator = new GameObject("pad").AddComponent<Generator>();
        generator.SetId(9);

        Assert.Equal(7, generator.generatorData.moneyCount);
        Assert.True(generator.generatorData.Active);
        // The fallback of -1 tells a zero from a missing key: the move leaves the old keys in
        // place with the value 0.
        Assert.Equal(0, Preferences.GetInt("9MoneyCount", -1));
        Assert.Equal(0, Preferences.GetInt("9Active", -1));

        // Once a record exists it wins: the second pad reads 3 from it, and neither the old 7 nor
        // the zeros left behind replace that.
        SaveFile.Save("9GeneratorData", new GeneratorData(3, true));
        var again = new GameObject("pad").AddComponent<Generator>();
        again.SetId(9);
        Assert.Equal(3, again.generatorData.moneyCount);
        Assert.Equal(0, Preferences.GetInt("9MoneyCount", -1));
    }

    [Fact]
    public void The_record_is_stored_under_its_field_names()
    {
        var generator = new MoneyFlowScene().AddBuilding(5, 0f, 0, capacity: 3).generator;
        generator.SetId(5);
        generator.generatorData = new GeneratorData(2, true);

        generator.Save();

        // Loaded as raw JSON and not as GeneratorData, because a renamed field would still survive
        // its own round trip but lose the piles in existing save files.
        var stored = SaveFile.Load("5GeneratorData", default(JsonElement));
        Assert.Equal(2, stored.GetProperty("moneyCount").GetInt32());
        Assert.True(stored.GetProperty("Active").GetBoolean());
    }

    /// <summary>
    /// The interval is 100 / rate seconds for money, so 5 gives 20 s, and 1 / rate for the other
    /// two, so 0.5 diamonds gives 2 s. The odd 0.02 s puts the end just past the moment an item is
    /// due.
    /// </summary>
    [Theory]
    [InlineData(CollectableCurrencyType.money, 5f, 19.9f, 0)]
    [InlineData(CollectableCurrencyType.money, 5f, 20.02f, 1)] // one money item every 20 s
    [InlineData(CollectableCurrencyType.money, 5f, 60.02f, 3)]
    [InlineData(CollectableCurrencyType.hotdog, 1f, 3.02f, 3)] // one hot dog a second
    [InlineData(CollectableCurrencyType.diamond, 0.5f, 4.02f, 2)]
    public void Items_come_one_full_interval_apart_from_the_activation(CollectableCurrencyType type, float rate, float seconds, int laid)
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, type, capacity: 50, perSecond: rate);
        scene.Step();

        // One frame is taken off for the Step above, so the whole run lasts the given seconds.
        scene.StepSeconds(seconds - MoneyFlowScene.Delta);

        Assert.Equal(laid, building.generator.moneyList.Count);
    }

    /// <summary>
    /// Dividing by such a rate gives an endless or negative interval, and a negative one would be
    /// due again on every frame.
    /// </summary>
    [Theory]
    [InlineData(CollectableCurrencyType.money, 0f)]
    [InlineData(CollectableCurrencyType.hotdog, -1f)]
    [InlineData(CollectableCurrencyType.diamond, -0.5f)]
    public void A_rate_of_zero_or_less_lays_nothing_instead_of_an_item_every_frame(CollectableCurrencyType type, float rate)
    {
        var errors = new List<string>();
        DravikCity.Platform.Diagnostics.EngineLog.Sink = (_, message, error) =>
        {
            if (error)
            {
                errors.Add(message);
            }
        };
        try
        {
            var scene = new MoneyFlowScene();
            var building = scene.AddBuilding(6, 0f, 0, type, capacity: 25, perSecond: rate);
            scene.Step();
            scene.StepSeconds(2f);
            // Restart works out the interval again, so it must neither start production nor repeat
            // the error: just one message is expected at the end.
            building.generator.Restart();
            scene.StepSeconds(1f);

            Assert.Empty(building.generator.moneyList);
            Assert.Single(errors, e => e.Contains("building 6 produces at", StringComparison.Ordinal));
        }
        finally
        {
            // The sink is static; left in place it would go on collecting the messages of later
            // tests.
            DravikCity.Platform.Diagnostics.EngineLog.ResetSink();
        }
    }

    [Fact]
    public void Laid_items_carry_the_generator_value_and_fill_the_grid_up_to_the_capacity()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, CollectableCurrencyType.diamond, capacity: 5, perSecond: 10f, currencyAmount: 8);
        scene.Step();

        // At ten a second, two seconds would be time for 20 items, so the count of 5 comes from
        // the capacity.
        scene.StepSeconds(2f);

        var pile = building.generator.moneyList;
        Assert.Equal(5, pile.Count);
        Assert.All(pile, i => Assert.Equal(8, i.amount));
        Assert.All(pile, i => Assert.Same(building.generator.transform, i.transform.parent));
        Assert.All(pile, i => Assert.Equal(CityLayers.CollectedItem, i.gameObject.layer));
        Assert.True(building.generator.Full);
        Assert.Equal(CityLayers.FullGenerator, building.generator.gameObject.layer);

        building.generator.currencyAmount = 11;
        // Brings the items already on the pad to the new value, so that a pile never mixes old and
        // new amounts.
        building.generator.ChangeActiveDiamondCurrencyAmount();
        Assert.All(pile, i => Assert.Equal(11, i.amount));
    }

    [Fact]
    public void Collect_takes_the_most_recently_laid_item_and_the_pad_layer_follows_the_count()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        scene.Step();
        scene.StepSeconds(5f);
        var generator = building.generator;
        // Five items are enough for the FullGenerator layer although the capacity is 12. Taking
        // one leaves four, which is too few: MinCollectable turns false and the layer goes back to
        // the default.
        Assert.Equal(5, generator.moneyList.Count);
        Assert.Equal(CityLayers.FullGenerator, generator.gameObject.layer);
        // Remembered before collecting, to show that items leave from the end of the list, last in
        // first out.
        var top = generator.moneyList[^1];

        Assert.Same(top, generator.Collect());
        Assert.Equal(4, generator.generatorData.moneyCount);
        Assert.False(generator.MinCollectable);
        Assert.Equal(CityLayers.Default, generator.gameObject.layer);
    }

    [Fact]
    public void A_robbery_clears_the_pile_and_production_resumes_one_interval_after_it_ends()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        scene.Step();
        scene.StepSeconds(3f);
        var generator = building.generator;
        var pile = generator.moneyList.ToList();

        generator.Stop();
        Assert.Empty(generator.moneyList);
        // The items are switched off as well as dropped from the list; otherwise they would stay
        // visible on an empty pad.
        Assert.All(pile, i => Assert.False(i.gameObject.activeSelf));
        scene.StepSeconds(3f);
        Assert.Empty(generator.moneyList);

        generator.Activate(false);
        Assert.True(generator.generatorData.Active);
        // 0.96 s is just short of the one-second interval and the next 0.06 s passes it. Time
        // spent stopped must not count, or the first item would come at once.
        scene.StepSeconds(0.96f);
        Assert.Empty(generator.moneyList);
        scene.StepSeconds(0.06f);
        Assert.Single(generator.moneyList);
    }

    [Fact]
    public void A_fire_marks_the_generator_inactive_in_the_save_file()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        scene.Step();
        scene.StepSeconds(2f);

        // Unlike Stop in the robbery test, this has to reach the file as inactive, so that the pad
        // does not come back by itself at the next start.
        building.generator.Disable();

        var saved = SaveFile.Load("6GeneratorData", new GeneratorData());
        Assert.False(saved.Active);
        Assert.Equal(0, saved.moneyCount);
    }

    [Fact]
    public void The_pile_count_reaches_the_save_file_as_it_changes()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        scene.Step();
        scene.StepSeconds(3f);
        // Read straight from the store with no pause or quit before it, so laying alone has to
        // have brought the count there.
        Assert.Equal(3, SaveFile.Load("6GeneratorData", new GeneratorData()).moneyCount);
        building.generator.Collect();
        Assert.Equal(2, SaveFile.Load("6GeneratorData", new GeneratorData()).moneyCount);
        building.generator.Stop();
        Assert.Equal(0, SaveFile.Load("6GeneratorData", new GeneratorData()).moneyCount);
        building.generator.Activate(false);
        scene.StepSeconds(3f);

        // Neither a pause nor an upgrade may leave an older count in the store: it holds 3 here,
        // and two more seconds make it 5 when the upgrade is raised.
        scene.Engine.SendApplicationPause(true);
        Assert.Equal(3, SaveFile.Load("6GeneratorData", new GeneratorData()).moneyCount);

        scene.StepSeconds(2f);
        UpgradeBar.RaiseUpgraded(UpgradeType.moveSpeed, 0.5f, 100);
        Assert.Equal(5, SaveFile.Load("6GeneratorData", new GeneratorData()).moneyCount);
    }

    [Fact]
    public void Restart_takes_a_new_rate_at_the_next_interval()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 50, perSecond: 100f);
        scene.Step();
        var generator = building.generator;

        generator.amountPerSecond = 50f;
        generator.Restart();
        // 100 / 50 gives 2 s for the next waits. The first item still comes at 1 s and the second
        // at 3 s, just before the clock stops.
        Assert.Equal(2f, generator.generateCD, 4);
        Assert.Equal("$50/s", generator.RateLabel);
        scene.StepSeconds(1.02f);
        Assert.Single(generator.moneyList); // the wait already running keeps its second
        scene.StepSeconds(2f);
        Assert.Equal(2, generator.moneyList.Count);
    }

    /// <summary>
    /// The rows cover a whole number, fractions, a rounded large value and one beyond the range of
    /// int, where a digit writer is most likely to differ from the formatter.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(2.5f)]
    [InlineData(0.1f)]
    [InlineData(123456.7f)]
    [InlineData(3e9f)]
    public void The_rate_written_in_place_reads_as_the_formatted_rate_and_a_new_rate_allocates_nothing(float rate)
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 50, perSecond: 100f);
        scene.Step();
        var generator = building.generator;
        // This first read also gets any one-time set-up done, so that it does not count in the
        // measurement below.
        Assert.Equal("$100/s", generator.RateChars.ToString());

        generator.amountPerSecond = rate;
        generator.Restart();
        // Only the read of RateChars may stand between the two counter readings; ToString and
        // Format allocate by themselves and come after.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var chars = generator.RateChars;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, CityTexts.GeneratorRate, rate), chars.ToString());
        Assert.Equal(chars.ToString(), generator.RateLabel);
    }

    [Fact]
    public void The_cell_spacing_follows_the_building_scale_and_is_not_scaled_again_when_bought_again()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        // Set before the first Step, so that the scale is in place when the pad works out its
        // spacing.
        building.transform.localScale = new Vector3(0.8f, 1f, 0.5f);
        scene.Step();
        var generator = building.generator;
        Assert.Equal(1.08f, generator.x_Space, 4);
        Assert.Equal(0.6f, generator.y_Space, 4);

        // Buying again runs the activation a second time. It has to start from the unscaled
        // spacing, or the values would drift with each purchase.
        generator.Disable();
        generator.Activate(true);

        Assert.Equal(1.08f, generator.x_Space, 4);
        Assert.Equal(0.6f, generator.y_Space, 4);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    public void A_building_scaled_up_keeps_a_positive_spacing_and_its_pile_on_the_pad(float scale)
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 0, capacity: 12, perSecond: 100f);
        building.transform.localScale = new Vector3(scale, 1f, scale);
        scene.Step();
        var generator = building.generator;

        // Scales of 2 and 5 give the same spacing, so a lower limit is at work. Without it the
        // spacing could reach zero or less, and the number of cells along a side would have no
        // sensible value.
        Assert.Equal(0.225f, generator.x_Space, 4);
        Assert.Equal(0.1f, generator.y_Space, 4);
        Assert.InRange(generator.ColumnLength, 1, PileGrid.MaxCellsAlong);
        Assert.InRange(generator.RowLength, 1, PileGrid.MaxCellsAlong);
    }

    [Fact]
    public void The_pad_is_fitted_in_front_of_the_building()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(6, 0f, 1000);
        scene.Step();
        var generator = building.generator;

        generator.SetSize(4f, 6f, 1f);

        Assert.Equal(new Vector2(4f, 4f), generator.padSize); // the height is clamped to the width
        // The pad's centre lies half its clamped height and a gap of 0.2 in front of the given
        // edge: 1 - 2 - 0.2 = -1.2. With the unclamped height of 6 it would be -2.2.
        Assert.Equal(1f - 2f - 0.2f, generator.transform.localPosition.Z, 4);
        var euler = generator.transform.localEulerAngles;
        // A turn of 270 degrees about X lays the upright pad flat on the ground.
        Assert.Equal(270f, euler.X, 2);
        Assert.Equal(180f, euler.Y, 2);
    }
}
