/*
 * Drives the upgrade panel through a running world instead of calling its parts alone: the player
 * is teleported onto the first district's pad, the clock is stepped, and the panel is checked as
 * it appears on screen. OpenTown prepares the world, Stand and Leave move the player, and the Row
 * helpers find the bar for an upgrade type. Tutorial flags, saved records and remote values must
 * be set before the world opens. Much of the state checked, such as the hub instance, the upgrade
 * count and the player's money, is static, so the class belongs to the "Statics" collection.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.CoreSdk;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

/// <summary>The upgrade pad, the upgrade panel through the popup queue, and buying each kind of upgrade, in world 0.</summary>
[Collection("Statics")]
public sealed class UpgradePanelTests
{
    // The pad stands once the first district's tutorials are done.
    private static WorldFixture OpenTown(Action<WorldFixture>? before = null)
    {
        // The fixture comes first because the hook receives it, and the hook runs ahead of Open so
        // that the world starts with the saves, remote values and components it adds.
        var f = new WorldFixture(0.02f);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        before?.Invoke(f);
        f.Open(0);
        // Gives the opened world half a second to settle before a test moves the player.
        f.StepSeconds(0.5f);
        return f;
    }

    private static Upgrades Pad(WorldFixture f) => f.World.Districts[0].upgradeZone!;

    private static UIController Hub => UIController.instance!;

    private static void Stand(WorldFixture f) => f.Teleport(Pad(f).transform.position);

    /// <summary>
    /// Eight units along negative z from the pad's centre, which is enough to count as having left
    /// it.
    /// </summary>
    private static void Leave(WorldFixture f) => f.Teleport(Pad(f).transform.position + new Vector3(0f, 0f, -8f));

    /// <summary>
    /// Being active is not enough: a panel that is still fading in has a low alpha and does not
    /// count as shown.
    /// </summary>
    private static bool PanelOnScreen => Hub.upgradePanel!.gameObject.activeSelf && Hub.upgradePanel.alpha > 0.99f;

    /// <summary>
    /// Single makes the lookup a check too, since it throws when no bar, or more than one, carries
    /// the type.
    /// </summary>
    private static UpgradeBar Row(UpgradeType type) => Hub.playerUpgrades.Single(r => r.type == type);

    private static DistrictUpgradeBar Row(DistrictUpgradeType type) => Hub.districtUpgrades.Single(r => r.type == type);

    /// <summary>
    /// A script is a list of moves split by "|", each followed by the seconds to stay there. In the
    /// third case the two stands add up to 1.1 s, past the 0.8 s needed, yet the panel stays shut
    /// because leaving emptied the fill.
    /// </summary>
    [Theory]
    [InlineData("stand 1.2", true)]
    [InlineData("stand 0.5", false)]
    [InlineData("stand 0.5|leave 0.2|stand 0.6", false)] // the fill starts again from empty
    [InlineData("stand 0.5|leave 0.2|stand 1.2", true)]
    [InlineData("stand 1.2|leave 0.2", false)]
    [InlineData("stand 1.2|leave 0.2|stand 1.2", true)]
    public void Standing_on_the_pad_for_0_8_s_opens_the_panel_and_leaving_closes_it(string script, bool open)
    {
        using var f = OpenTown();
        foreach (var step in script.Split('|'))
        {
            var parts = step.Split(' ');
            if (parts[0] == "stand")
            {
                Stand(f);
            }
            else
            {
                Leave(f);
            }

            // The invariant culture keeps "1.2" readable on a machine that writes decimals with a
            // comma.
            f.StepSeconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(open, PanelOnScreen);
        Assert.Equal(open, Upgrades.isActive);
        // A script that ends without the panel has two possible states: closed if its last move
        // was to leave, opening if the player is still on the pad with the fill part way.
        Assert.Equal(open ? UpgradeState.showing : script.EndsWith("leave 0.2") ? UpgradeState.closed : UpgradeState.opening, Pad(f).state);
        Assert.Equal(open, Hub.popupPanelController!.ActivePopupPanel is not null);
        if (!open)
        {
            Assert.True(Pad(f).loadingBar!.fillAmount < 0.99f);
        }

        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Leaving the pad has to withdraw a request that is still waiting, not only close a panel
    /// already on screen.
    /// </summary>
    [Fact]
    public void A_panel_queued_behind_another_popup_and_left_before_its_turn_leaves_the_queue()
    {
        using var f = OpenTown();
        // An empty list is enough here: the monument panel only has to hold the active slot so
        // that the upgrade panel must wait.
        Hub.ShowMonumentUpgrade(new List<MonumentUpgradeBarData>());
        Stand(f);
        // One second outlasts the 0.8 s fill, so the upgrade panel has asked to open and sits in
        // the queue.
        f.StepSeconds(1f);
        var queue = Hub.popupPanelController!;
        Assert.Equal(Hub.MonumentUpgradePanel!.gameObject, queue.ActivePopupPanel!.gameObject);
        Assert.Single(queue.QueuedPanels);
        Assert.False(Hub.upgradePanel!.gameObject.activeSelf);

        Leave(f);
        f.StepSeconds(0.2f);
        Assert.Empty(queue.QueuedPanels);

        // The monument panel goes, and nothing invisible takes its place: the next popup shows at once.
        Hub.HideMonumentUpgrade();
        // Had the abandoned request stayed queued, hiding the monument panel would have made it
        // the active popup.
        Assert.Null(queue.ActivePopupPanel);
        Assert.False(Hub.upgradePanel.gameObject.activeSelf);
        Stand(f);
        f.StepSeconds(1.2f);
        Assert.True(PanelOnScreen);
    }

    /// <summary>
    /// One carried note is worth 100, so the pairs sit on either side of a price: 5 notes pay the
    /// 500 for moveSpeed and 4 do not. Likewise capacity costs 600, Bot1 1,000, districtLevel 2,000
    /// and districtStaff 1,500.
    /// </summary>
    [Theory]
    [InlineData("moveSpeed", 5, true)]
    [InlineData("moveSpeed", 4, false)]
    [InlineData("collectSpeed", 5, true)]
    [InlineData("capacity", 6, true)]
    [InlineData("capacity", 5, false)]
    [InlineData("Bot1", 10, true)]
    [InlineData("Bot1", 9, false)]
    [InlineData("districtLevel", 20, true)]
    [InlineData("districtLevel", 19, false)]
    [InlineData("districtStaff", 15, true)]
    [InlineData("districtStaff", 14, false)]
    public void A_row_buys_its_next_level_only_with_the_money_for_it_and_the_listener_applies_it(string kind, int notes, bool bought)
    {
        using var f = OpenTown();
        var player = f.World.Player;
        // The player's values are read before the purchase, so the checks at the end compare the
        // change rather than a fixed total.
        var speed = player.controller!.WalkSpeed;
        var collect = player.collectCD;
        var capacity = player.moneyBag!.capacity;
        f.Carry(notes);
        Stand(f);
        f.StepSeconds(1.2f);
        Assert.True(PanelOnScreen);

        // The name decides which enum the case belongs to; one that does not parse as a district
        // upgrade is taken as a player upgrade.
        var district = Enum.TryParse<DistrictUpgradeType>(kind, out var dk);
        UpgradeBarModel view;
        // The level is a delegate so that it is read again after the purchase, while the price is
        // copied now because it rises with the level.
        Func<int> level;
        int price;
        if (district)
        {
            var row = Row(dk);
            view = row.barModel!;
            level = () => row.districtUpgradeData!.defaultLevel;
            price = row.districtUpgradeData!.TotalPrice;
        }
        else
        {
            var row = Row(Enum.Parse<UpgradeType>(kind));
            view = row.barModel!;
            level = () => row.barData.defaultLevel;
            price = row.barData.TotalPrice;
        }

        // Level zero shows no level text at all, not "Lv. 0".
        Assert.Equal("", view.upgradeAmount!.text);
        Assert.Equal(bought, view.btnPurchase!.gameObject.activeSelf);
        Assert.Equal(!bought, view.btnRewarded!.gameObject.activeSelf);
        Assert.Equal(bought ? UpgradeBarModel.PriceAffordable : UpgradeBarModel.PriceShort, view.price!.color);
        // Clicking a hidden button returns false, and clicking a visible one makes the purchase.
        // The expected value is evaluated before the click, which matters because spending the
        // money can hide the button.
        Assert.Equal(view.btnPurchase.gameObject.activeSelf, view.btnPurchase.Click());
        if (!bought)
        {
            // A stale panel's buy button: the money is checked when it is pressed.
            if (district)
            {
                Row(dk).OnUpgrade();
            }
            else
            {
                Row(Enum.Parse<UpgradeType>(kind)).OnUpgrade();
            }
        }

        Assert.Equal(bought ? 1 : 0, level());
        // With 5 notes moveSpeed leaves 500 - 500 = 0; with 4 the whole 400 must remain.
        Assert.Equal(notes * 100 - (bought ? price : 0), PlayerBag.Total);
        Assert.Equal(bought ? 1 : 0, Upgrades.upgradeCount);
        if (!bought)
        {
            return;
        }

        Assert.Equal(UpgradeTexts.LevelFormat.Replace("{0}", "1"), view.upgradeAmount!.text);
        // The level alone does not prove an effect, so the player upgrades with a visible result
        // are checked on the player, Bot1 through the shared lookup, and the district ones in the
        // save file.
        switch (kind)
        {
            case "moveSpeed":
                Assert.Equal(speed + 0.5f, player.controller.WalkSpeed, 3);
                break;
            case "collectSpeed":
                Assert.Equal(collect - 0.01f, player.collectCD, 3);
                break;
            case "capacity":
                Assert.Equal(capacity + 2, player.moneyBag.capacity);
                break;
            case "Bot1":
                Assert.Equal(1, Upgrades.GetPlayerUpgradeData(UpgradeType.Bot1)!.defaultLevel);
                break;
            case "districtLevel":
                // The key starts with "0", the first district's; the second argument is what Load
                // returns when nothing is saved under it.
                Assert.Equal(1, SaveFile.Load("0" + WorldKeys.DistrictUpgradeLevelSuffix, new DistrictUpgradeData()).defaultLevel);
                break;
            case "districtStaff":
                Assert.Equal(1, SaveFile.Load("0" + WorldKeys.DistrictUpgradeStaffSuffix, new DistrictUpgradeData()).defaultLevel);
                break;
        }
    }

    /// <summary>
    /// From level 2 the next moveSpeed level costs 500 × (2 + 1) = 1,500. Fourteen notes make
    /// 1,400, one short, and the fifteenth meets the price exactly.
    /// </summary>
    [Fact]
    public void The_next_price_is_base_times_level_plus_one_and_gaining_money_brings_the_buy_button_back()
    {
        using var f = OpenTown(_ => SaveFile.Save("moveSpeed" + UpgradeTexts.BarDataSuffix, new UpgradeBarData { defaultLevel = 2 }));
        f.Carry(14);
        Stand(f);
        f.StepSeconds(1.2f);
        var row = Row(UpgradeType.moveSpeed);
        Assert.Equal("1,500", row.barModel!.price!.text);
        Assert.Equal("Lv. 2", row.barModel.upgradeAmount!.text);
        Assert.False(row.barModel.btnPurchase!.gameObject.activeSelf);

        // No time is stepped between gaining the note and the check, so the open panel must
        // refresh as the money changes.
        f.Carry(1);
        Assert.True(row.barModel.btnPurchase.gameObject.activeSelf);
        var heard = new List<int>();
        UpgradeBar.Upgraded += (_, _, p) => heard.Add(p);
        Assert.True(row.barModel.btnPurchase.Click());
        // The third argument of the event is the price paid.
        Assert.Equal(new[] { 1500 }, heard);
        Assert.Equal("Lv. 3", row.barModel.upgradeAmount.text);
        Assert.Equal(UpgradeTexts.MaxLevel, row.barModel.price.text); // the first district caps the player rows at 3
    }

    /// <summary>
    /// No money is carried, so a level gained here can only come from the ad.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_level_costs_nothing_and_a_skipped_ad_changes_nothing(bool watched)
    {
        using var f = OpenTown();
        Stand(f);
        f.StepSeconds(1.2f);
        var row = Row(UpgradeType.capacity);
        var heard = new List<int>();
        UpgradeBar.Upgraded += (_, _, p) => heard.Add(p);
        Assert.True(row.barModel!.btnRewarded!.Click());
        // The test plays the ad's part: it calls the pending callback with true for a watched ad
        // and false for a skipped one.
        AdsManager.instance!.shouldReward!(watched);

        Assert.Equal(watched ? 1 : 0, row.barData.defaultLevel);
        // A rewarded level still raises the event, with a price of 0, while a skipped ad raises
        // none.
        Assert.Equal(watched ? new[] { 0 } : Array.Empty<int>(), heard);

        var staff = Row(DistrictUpgradeType.districtStaff);
        Assert.True(staff.barModel!.btnRewarded!.Click());
        AdsManager.instance.shouldReward!(watched);
        Assert.Equal(watched ? 1 : 0, f.World.Districts[0].districtUpgradeStaff.defaultLevel);
        Assert.Equal(0, PlayerBag.Total);
    }

    /// <summary>
    /// Player rows stop selling at level 3 here and the district level at 10, so both records are
    /// saved at their caps before the world opens.
    /// </summary>
    [Fact]
    public void At_the_cap_only_the_rewarded_button_stays_and_it_still_raises_the_level()
    {
        using var f = OpenTown(_ =>
        {
            SaveFile.Save("capacity" + UpgradeTexts.BarDataSuffix, new UpgradeBarData { defaultLevel = 3 });
            SaveFile.Save("0" + WorldKeys.DistrictUpgradeLevelSuffix, new DistrictUpgradeData { defaultLevel = 10 });
        });
        f.Carry(200);
        Stand(f);
        f.StepSeconds(1.2f);
        foreach (var view in new[] { Row(UpgradeType.capacity).barModel!, Row(DistrictUpgradeType.districtLevel).barModel! })
        {
            Assert.Equal(UpgradeTexts.MaxLevel, view.price!.text);
            Assert.Equal(UpgradeBarModel.PriceAffordable, view.price.color);
            Assert.False(view.btnPurchase!.gameObject.activeSelf);
            Assert.True(view.btnRewarded!.gameObject.activeSelf);
        }

        // OnUpgrade is called directly to get past the hidden buttons, which shows that the
        // handler refuses at the cap by itself. For capacity the money is no obstacle: 20,000 is
        // held and a fourth level would come to 600 × 4 = 2,400.
        Row(UpgradeType.capacity).OnUpgrade();
        Row(DistrictUpgradeType.districtLevel).OnUpgrade();
        Assert.Equal(3, Row(UpgradeType.capacity).barData.defaultLevel);
        Assert.Equal(10, f.World.Districts[0].districtUpgradeLevel.defaultLevel);
        Assert.Equal(20000, PlayerBag.Total);

        // The rewarded path ignores the cap, taking the level from 3 to 4 in both the row and the
        // shared record.
        Row(UpgradeType.capacity).OnRewardedUpgrade();
        AdsManager.instance!.shouldReward!(true);
        Assert.Equal(4, Row(UpgradeType.capacity).barData.defaultLevel);
        Assert.Equal(4, Upgrades.GetPlayerUpgradeData(UpgradeType.capacity)!.defaultLevel);
    }

    /// <summary>
    /// Two purchases still ask for one ad, as the request belongs to the closing and not to the
    /// purchase. None is asked for without a purchase or with the remote switch off.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 1)]
    [InlineData(1, false, 0)]
    public void Closing_the_panel_after_a_purchase_asks_for_one_interstitial(int purchases, bool interAfterUpgrade, int asked)
    {
        using var f = OpenTown(x => x.SetRemote(RemoteVariableKeys.InterAfterUpgrade, interAfterUpgrade ? "true" : "false"));
        // The 3,000 carried covers both moveSpeed levels, 500 and then 1,000.
        f.Carry(30);
        Stand(f);
        f.StepSeconds(1.2f);
        for (var i = 0; i < purchases; i++)
        {
            Row(UpgradeType.moveSpeed).OnUpgrade();
        }

        // Counting from here leaves out requests made before the panel closes.
        var before = AdsManager.instance!.InterstitialRequests;
        Leave(f);
        f.StepSeconds(0.2f);
        Assert.Equal(asked, AdsManager.instance.InterstitialRequests - before);
        // The count returns to zero even when no ad was asked for, so a purchase does not carry
        // over to the next visit.
        Assert.Equal(0, Upgrades.upgradeCount);
        Assert.False(Upgrades.isActive);
    }

    [Fact]
    public void Levels_are_saved_and_a_later_launch_takes_back_only_the_levels()
    {
        using var f = OpenTown();
        f.Carry(40);
        Stand(f);
        f.StepSeconds(1.2f);
        Row(UpgradeType.capacity).OnUpgrade();
        Row(DistrictUpgradeType.districtLevel).OnUpgrade();
        var saved = SaveFile.Load("capacity" + UpgradeTexts.BarDataSuffix, new UpgradeBarData());
        // The saved price is spoiled on purpose: if the later launch took it back, the record
        // would show 1 instead of 600.
        saved.defaultPrice = 1;
        SaveFile.Save("capacity" + UpgradeTexts.BarDataSuffix, saved);

        f.Relaunch();
        CityController.BuildingTutorialCompleted = true;
        var again = f.Open(0);
        f.Step();
        var record = Upgrades.GetPlayerUpgradeData(UpgradeType.capacity)!;
        Assert.Equal(1, record.defaultLevel);
        Assert.Equal(600, record.defaultPrice);
        Assert.Equal(1, again.Districts[0].districtUpgradeLevel.defaultLevel);
        // The bag's size is worked out again from its default plus 2 for the one level owned.
        Assert.Equal(again.Player.moneyBag!.defaultCapacity + 2, again.Player.moneyBag.capacity);
    }

    /// <summary>
    /// The analytics component is added in the hook, so it is there before the world opens.
    /// </summary>
    [Fact]
    public void Opening_records_its_event_leaving_the_pad_records_no_exit_and_the_close_button_does()
    {
        using var f = OpenTown(x => new GameObject(nameof(QuorvaneCore), x.Engine).AddComponent<QuorvaneCore>());
        var events = ((EventQueue)QuorvaneCore.Instance!.EventSink).Items;
        // Counts afresh at each call, so events recorded after this point are included.
        int Count(string name) => events.Count(e => e.Record.type == name);
        f.Carry(3);
        Stand(f);
        f.StepSeconds(1.2f);
        Assert.Equal(1, Count(AnalyticsNames.UpgradePanelOpened));

        Leave(f);
        f.StepSeconds(0.2f);
        Assert.Equal(0, Count(AnalyticsNames.UpgradePanelExited));

        Stand(f);
        f.StepSeconds(1.2f);
        var close = Hub.upgradePanel!.GetComponentsInChildren<UiButton>().Single(b => b.gameObject.name == "Close");
        Assert.True(close.Click());
        Assert.False(Upgrades.isActive);
        Assert.False(Hub.upgradePanel.gameObject.activeSelf);
        // Single also proves that the close button recorded exactly one exit, as walking off
        // recorded none.
        var exited = events.Single(e => e.Record.type == AnalyticsNames.UpgradePanelExited);
        Assert.Equal(2, Count(AnalyticsNames.UpgradePanelOpened));
        // Three notes at 100 each give the 300 reported with the exit.
        Assert.Contains("total_money=300", Shell.ShellFixture.Describe(exited.Record));
    }

    [Fact]
    public void The_pad_and_its_caption_stay_hidden_until_the_first_district_tutorial_brings_them()
    {
        // The block disposes this fixture before OpenTown builds the next one, so the two never
        // share the static state at once.
        using (var fresh = new WorldFixture(0.02f))
        {
            fresh.Open(0);
            fresh.StepSeconds(0.2f);
            Assert.False(Pad(fresh).upgradeTxt!.Visible);
            // The caption already has its text while hidden; only its visibility waits for the
            // tutorial.
            Assert.Equal("UPGRADES", Pad(fresh).upgradeTxt!.Text);
        }

        using var f = OpenTown();
        Assert.True(Pad(f).upgradeTxt!.Visible);
    }
}
