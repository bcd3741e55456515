/*
 * Checks how a monument is unlocked, how its upgrade panel is opened and paid for, how saved
 * levels are read back, and how carried diamonds become money at the exchange. The tests work
 * through WorldFixture: remote values and saved records are set first, Open then loads the world,
 * and steps pass game time before anything is asserted. MonumentRowTests builds a single row by
 * hand instead of walking to the panel. The tests share static instances, events, preferences and
 * save records, so the three classes sit in one xUnit collection, whose tests run one after
 * another.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class MonumentTests
{
    private const int MonumentId = 19;

    /// <summary>
    /// The remote callback runs before the saves and before Open, so a record or switch it sets is
    /// already there when the buildings load. The caller owns the returned fixture and must dispose
    /// it.
    /// </summary>
    private static (WorldFixture F, BuiltWorld World) OpenAtMonument(bool bought, Action<WorldFixture>? remote = null)
    {
        var f = new WorldFixture();
        remote?.Invoke(f);
        WorldFixture.SaveProgress(0, 2, 2);
        if (bought)
        {
            WorldFixture.SaveBought(MonumentId, 100);
        }

        var world = f.Open(0);
        f.StepSeconds(0.5f);
        return (f, world);
    }

    private static MonumentUpgradeArea Pad(BuiltWorld world) => world.Buildings[MonumentId].monumentUpgradeArea!;

    [Fact]
    public void A_monument_is_unlocked_by_a_finished_rewarded_ad_and_never_by_money()
    {
        var (f, world) = OpenAtMonument(bought: false);
        using (f)
        {
            var monument = world.Buildings[MonumentId];
            var area = monument.purchasable!;
            Assert.True(area.IsPayWithRewarded);
            Assert.False(area.CanBotPurchase);

            // Offering the whole price must change nothing, since this area accepts only a
            // finished ad.
            area.Pay(area.price);
            Assert.False(area.Purchased);
            Assert.False(ExchangeAreaController.instance!.IsOpen);

            // Standing on the area for 1.2 seconds leads to the ad, after which shouldReward holds
            // the callback for its result. The test calls it by hand, first with false for an ad
            // that earned no reward.
            f.Teleport(area.transform.position);
            f.StepSeconds(1.2f);
            AdsManager.instance!.shouldReward!(false);
            f.Step();
            Assert.False(area.Purchased);

            AdsManager.instance!.shouldReward!(true);
            f.Step();
            Assert.True(area.Purchased);
            Assert.True(Pad(world).IsOpen);
            Assert.True(ExchangeAreaController.instance!.IsOpen);
        }
    }

    [Fact]
    public void The_first_opening_of_the_exchange_plays_its_camera_moment_once_per_installation()
    {
        var (f, _) = OpenAtMonument(bought: true);
        using (f)
        {
            var exchange = ExchangeAreaController.instance!;
            // Only half a second has passed since loading, so the camera moment is still under way
            // and the exchange stays hidden. Within 3.2 seconds more it is shown and the
            // preference is written.
            Assert.True(exchange.WaitingForCamera);
            Assert.False(exchange.gameObject.activeSelf);
            f.StepSeconds(3.2f);
            Assert.True(exchange.gameObject.activeSelf);
            Assert.Equal(1, Preferences.GetInt(MonumentKeys.ExchangeAreaTutorial, 0));

            // The preference outlives the relaunch, so the second opening skips the wait and the
            // exchange is already active after half a second.
            f.Relaunch();
            f.Open(0);
            f.StepSeconds(0.5f);
            Assert.False(ExchangeAreaController.instance!.WaitingForCamera);
            Assert.True(ExchangeAreaController.instance!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Monuments_switched_off_never_show_the_exchange()
    {
        var (f, _) = OpenAtMonument(bought: true, x => x.SetRemote(RemoteVariableKeys.MonumentActive, "false"));
        using (f)
        {
            // Four seconds is longer than the camera moment takes in the test above, so an
            // exchange that was merely delayed would have appeared by now. A missing instance
            // counts as hidden too.
            f.StepSeconds(4f);
            Assert.False(ExchangeAreaController.instance?.gameObject.activeSelf ?? false);
        }
    }

    [Fact]
    public void An_unbought_monument_starting_after_a_bought_one_leaves_the_exchange_open()
    {
        using var f = new WorldFixture();
        Preferences.SetInt(MonumentKeys.ExchangeAreaTutorial, 1);
        WorldFixture.SaveProgress(0, 2, 2);
        f.Open(0);
        var exchange = ExchangeAreaController.instance!;
        // Open followed by Close stands for a bought monument starting before an unbought one.
        // Close must not undo the opening, or the result would depend on the order in which
        // buildings start.
        exchange.Open();
        exchange.Close();
        Assert.True(exchange.IsOpen);
        Assert.True(exchange.gameObject.activeSelf);
    }

    [Fact]
    public void Standing_on_the_pad_opens_the_panel_and_a_rewarded_level_is_free_saved_and_applied()
    {
        var (f, world) = OpenAtMonument(bought: true);
        using (f)
        {
            // Lets the exchange's first camera moment run out before the player is moved.
            f.StepSeconds(3.5f);
            var pad = Pad(world);
            var heard = new List<(int Price, int Id, int Level)>();
            // The level is copied as a number when the event fires, so a later change to the
            // record cannot alter what was heard.
            MonumentUpgradeBar.MonumentUpgraded += (d, price, id) => heard.Add((price, id, d.defaultLevel));
            f.Teleport(pad.transform.position);
            f.StepSeconds(1f);
            Assert.True(pad.gameObject.activeInHierarchy, "pad hidden");
            Assert.Equal(pad.transform.position, world.Player.transform.position);
            Assert.Equal(UpgradeState.showing, pad.state);
            var panel = MonumentUpgradePanel.instance!;
            Assert.True(MonumentUpgradeArea.isActive);
            Assert.True(panel.popup!.gameObject.activeSelf);
            f.StepSeconds(0.5f);
            Assert.Equal(1f, panel.layout!.alpha);

            var row = panel.rows.First(r => r.type == MonumentUpgradeType.capacity);
            // No remote value is set here, and the row offers the ad in place of money. The money
            // test in MonumentRowTests has to turn MonumentUpgradeWithRewarded off to get the
            // other button.
            Assert.False(row.barModel.btnPurchase!.gameObject.activeSelf);
            Assert.True(row.barModel.btnRewarded!.gameObject.activeSelf);
            Assert.Equal(MonumentUpgradeBarModel.PriceTooHigh, row.barModel.price!.color);

            var before = world.Buildings[MonumentId].generator!.capacity;
            Assert.True(row.barModel.btnRewarded.HasOnClick, "no handler");
            Assert.True(row.barModel.btnRewarded.IsInteractable, "not interactable");
            Assert.True(row.barModel.btnRewarded.Click());
            AdsManager.instance!.shouldReward!(true);
            f.Step();

            // Exactly one event is expected: price 0 because the ad pays, building 19, and level 1
            // after starting at 0.
            Assert.Equal(new[] { (0, MonumentId, 1) }, heard);
            Assert.Equal(before + RemoteVariables.capacity_upgrade_amount_per_level, world.Buildings[MonumentId].generator!.capacity);
            // The level is checked in the save file and then on the pad, since either could be
            // updated without the other.
            var saved = SaveFile.Load<MonumentUpgradeBarData?>(MonumentUpgradeBarData.KeyOf(MonumentId, MonumentUpgradeType.capacity), null);
            Assert.Equal(1, saved!.defaultLevel);
            Assert.Equal(1, pad.GetBarData(MonumentUpgradeType.capacity).defaultLevel);

            f.Teleport(world.Buildings[MonumentId].transform.position + new Vector3(0f, 0f, -20f));
            f.StepSeconds(0.5f);
            Assert.Equal(UpgradeState.closed, pad.state);
            Assert.False(MonumentUpgradeArea.isActive);
        }
    }

    [Fact]
    public void A_negative_saved_level_reads_as_level_0()
    {
        // A saved level of -3 must read as 0, so one diamond brings the plain base amount and not
        // the base less three levels' worth.
        var (f, world) = OpenAtMonument(bought: true, _ =>
            SaveFile.Save(MonumentUpgradeBarData.KeyOf(MonumentId, MonumentUpgradeType.diamondValue),
                new MonumentUpgradeBarData { upgradeType = MonumentUpgradeType.diamondValue, defaultLevel = -3 }));
        using (f)
        {
            Assert.Equal(0, Pad(world).GetBarData(MonumentUpgradeType.diamondValue).defaultLevel);
            Assert.Equal(RemoteVariables.diamond_cash_count, world.Buildings[MonumentId].currencyAmount);
        }
    }

    /// <summary>
    /// Each saved level has to lie above the default top, or no error line would be due. The
    /// largest int could also overflow the price into a negative number, which the check on
    /// TotalPrice would catch.
    /// </summary>
    [Theory]
    [InlineData(MonumentUpgradeType.diamondValue, 1000)]
    [InlineData(MonumentUpgradeType.capacity, int.MaxValue)]
    [InlineData(MonumentUpgradeType.diamondPerSeconds, 6)]
    public void A_saved_level_above_the_top_reads_as_the_top_with_one_line(MonumentUpgradeType type, int saved)
    {
        // The record is saved with a huge maxLevel of its own. The cap therefore has to come from
        // a new record, otherwise 1000 would pass as a valid level.
        var (f, world) = OpenAtMonument(bought: true, _ =>
            SaveFile.Save(MonumentUpgradeBarData.KeyOf(MonumentId, type),
                new MonumentUpgradeBarData { upgradeType = type, defaultLevel = saved, maxLevel = int.MaxValue }));
        using (f)
        {
            var pad = Pad(world);
            var record = pad.GetBarData(type);
            // Reads the records once more, so the single error line expected at the end also shows
            // that the message is not repeated on a later read.
            pad.GetAllData();
            var top = new MonumentUpgradeBarData().maxLevel;
            Assert.Equal(top, record.defaultLevel);
            Assert.Equal(top, record.maxLevel);
            Assert.True(record.TotalPrice > 0);

            var generator = world.Buildings[MonumentId].generator!;
            var amount = MonumentUpgradeBarData.AmountPerLevel(type);
            switch (type)
            {
                case MonumentUpgradeType.diamondValue:
                    // The gain is cut to a whole number before it is added to the base. The amount
                    // per second below stays a fraction and is compared to three decimals.
                    Assert.Equal(RemoteVariables.diamond_cash_count + (int)(top * amount), generator.currencyAmount);
                    break;
                case MonumentUpgradeType.capacity:
                    Assert.Equal(RemoteVariables.monument_build_default_capacity + (int)(top * amount), generator.capacity);
                    break;
                default:
                    Assert.Equal(RemoteVariables.monument_build_default_per_second + top * amount, generator.amountPerSecond, 3);
                    break;
            }

            Assert.Single(f.Errors, e => e.Contains("above the top", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_saved_level_comes_back_with_the_amounts_of_the_tunables()
    {
        var (f, world) = OpenAtMonument(bought: true, _ =>
        {
            // A record saved by an older build, with a per-level amount the tunables no longer give.
            SaveFile.Save(MonumentUpgradeBarData.KeyOf(MonumentId, MonumentUpgradeType.diamondValue),
                new MonumentUpgradeBarData { upgradeType = MonumentUpgradeType.diamondValue, defaultLevel = 2, upgradeAmountPerLevel = 99 });
        });
        using (f)
        {
            var record = Pad(world).GetBarData(MonumentUpgradeType.diamondValue);
            // The level survives but the saved amount per level does not: two levels add twice the
            // current tunable, not 2 x 99 = 198.
            Assert.Equal(2, record.defaultLevel);
            Assert.Equal(RemoteVariables.diamon_value_upgrade_amount_per_level, record.upgradeAmountPerLevel);
            Assert.Equal(RemoteVariables.diamond_cash_count + 2 * RemoteVariables.diamon_value_upgrade_amount_per_level,
                world.Buildings[MonumentId].currencyAmount);
        }
    }
}

/// <summary>The rows of the monument panel, on their own.</summary>
[Collection("Statics")]
public sealed class MonumentRowTests
{
    /// <summary>
    /// Reset works on these parts, so they are created before a test calls it, and one frame passes
    /// to let the new components start.
    /// </summary>
    private static MonumentUpgradeBar Row(WorldFixture f, int pips = 6)
    {
        f.Open(0);
        var go = new GameObject("Row");
        var row = go.AddComponent<MonumentUpgradeBar>();
        for (var i = 0; i < pips; i++)
        {
            row.barModel.progressBarUpgradeLevelList.Add(new GameObject("Pip").AddComponent<UiImage>());
        }

        row.barModel.price = new GameObject("Price").AddComponent<UiText>();
        row.barModel.monumentCashValueText = new GameObject("Cash").AddComponent<UiText>();
        row.barModel.btnPurchase = new GameObject("Buy").AddComponent<UiButton>();
        row.barModel.btnRewarded = new GameObject("Watch").AddComponent<UiButton>();
        row.barModel.fullTxt = new GameObject("Full");
        f.Step();
        return row;
    }

    /// <summary>
    /// The lit count is the level plus one, limited by the number of pips: level 3 lights 4, while
    /// level 9 would light 10 but the row has 6. The maxLevel of 20 keeps level 9 below the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 6)]
    public void Pips_light_up_to_the_level_and_a_level_beyond_them_shows_them_all(int level, int lit)
    {
        using var f = new WorldFixture();
        var row = Row(f);
        row.Reset(new MonumentUpgradeBarData { defaultLevel = level, maxLevel = 20 });
        Assert.Equal(lit, row.barModel.progressBarUpgradeLevelList.Count(p => p.sprite == row.barModel.progressBarUnlockSprite));
    }

    [Fact]
    public void Buying_with_money_pays_the_shown_price_and_the_row_then_asks_for_the_next()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MonumentUpgradeWithRewarded, "false");
        var row = Row(f);
        f.Carry(10);
        f.Step();
        var paid = new List<int>();
        MonumentUpgradeBar.MonumentUpgraded += (_, price, _) => paid.Add(price);
        // The price is the default price times the level plus one: 100 x 2 = 200 at level 1, then
        // 100 x 3 = 300 once the purchase has raised the level to 2. The event carries the price
        // paid, not the next one.
        row.Reset(new MonumentUpgradeBarData { upgradeType = MonumentUpgradeType.capacity, monumentID = 7, defaultLevel = 1, maxLevel = 5, defaultPrice = 100 });
        Assert.True(row.barModel.btnPurchase!.gameObject.activeSelf);
        Assert.Equal("200", row.barModel.price!.text);

        row.barModel.btnPurchase.Click();

        Assert.Equal(new[] { 200 }, paid);
        Assert.Equal("300", row.barModel.price.text);
        Assert.Equal(2, SaveFile.Load<MonumentUpgradeBarData?>(MonumentUpgradeBarData.KeyOf(7, MonumentUpgradeType.capacity), null)!.defaultLevel);
    }

    [Fact]
    public void At_the_cap_only_the_full_marker_shows()
    {
        using var f = new WorldFixture();
        var row = Row(f);
        // A level equal to maxLevel already counts as the cap, so neither way of paying is
        // offered.
        row.Reset(new MonumentUpgradeBarData { defaultLevel = 5, maxLevel = 5 });
        Assert.False(row.barModel.btnPurchase!.gameObject.activeSelf);
        Assert.False(row.barModel.btnRewarded!.gameObject.activeSelf);
        Assert.True(row.barModel.fullTxt!.activeSelf);
    }

    [Fact]
    public void A_diamond_value_row_shows_the_money_one_diamond_brings()
    {
        using var f = new WorldFixture();
        var row = Row(f);
        row.Reset(new MonumentUpgradeBarData { upgradeType = MonumentUpgradeType.diamondValue, defaultLevel = 2, maxLevel = 5, upgradeAmountPerLevel = 3 });
        Assert.Equal("1100", row.barModel.monumentCashValueText!.text);
    }
}

/// <summary>Carried diamonds turning into money at the exchange.</summary>
[Collection("Statics")]
public sealed class ExchangeRateTests
{
    [Fact]
    public void Carried_diamonds_are_exchanged_one_interval_apart_into_money()
    {
        const string cap = "3";
        // Marks on either side of the time the diamonds need. The steps below stop at 0.8 seconds,
        // when some must remain, and at 1.6 seconds, when none may, so the 0.1 and 0.3 widen both
        // margins.
        const float stillCarrying = 0.9f;
        const float allGone = 1.4f;
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MaxStackDropDuration, cap);
        Preferences.SetInt(MonumentKeys.ExchangeAreaTutorial, 1);
        WorldFixture.SaveProgress(0, 2, 2);
        WorldFixture.SaveBought(19, 100);
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var diamonds = world.Player.diamondBag!;
        for (var i = 0; i < 12; i++)
        {
            var item = MoneyPool.instance!.GetCollectableCurrency(CollectableCurrencyType.diamond);
            item.gameObject.SetActive(true);
            diamonds.Add(item, false);
        }

        f.StepSeconds(0.5f);
        // Away from the exchange the bag must keep its diamonds, so the timing starts from a known
        // 12.
        Assert.Equal(12, diamonds.Count);
        var exchange = ExchangeAreaController.instance!;
        f.Teleport(exchange.transform.position);

        // 12 diamonds one default interval (0.1 s) apart take about 1.2 s.
        f.StepSeconds(stillCarrying - 0.1f);
        Assert.True(diamonds.Count > 0, "exchanged too fast");
        f.StepSeconds(allGone - stillCarrying + 0.3f);
        Assert.Equal(0, diamonds.Count);
        Assert.True(PlayerBag.Total > 0);
    }
}
