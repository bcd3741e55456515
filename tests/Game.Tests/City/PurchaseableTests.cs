/*
 * Checks the pay areas where buildings are bought: how payments add up, when they are saved, what
 * the price text and sign show, and what a purchase sets off. MoneyFlowScene.AddBuilding gives a
 * building with its area and generator, and the first step starts them from the save file, so
 * saved amounts and remote settings must be in place before that. Pay then changes the amount
 * under the key made of the building's number and "Paid". The monument tests take another path:
 * standing on its pad fills it, a full pad shows a rewarded ad, and the reward buys the building
 * and opens the exchange.
 */
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.City;

/// <summary>
/// Save data, remote settings and the ad network are static, so this class shares a collection with
/// the others that use them and does not run beside them.
/// </summary>
[Collection("Statics")]
public sealed class PurchaseableTests : IDisposable
{
    public PurchaseableTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    [Fact]
    public void Completing_the_price_saves_it_announces_the_purchase_starts_the_generator_and_closes_the_area()
    {
        SaveFile.SaveInt("3Paid", 800);
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, 1000);
        scene.Step();
        var area = building.payArea;
        var events = new List<string>();
        area.OnPaid += () => events.Add("paid " + area.paid);
        area.OnPurchase += () => events.Add("purchase");

        // With 800 already saved, only 200 of this 500 is missing, so the paid amount must stop at
        // 1000 rather than reach 1300.
        area.Pay(500);

        Assert.Equal(1000, area.paid);
        // The paid event comes first and already sees the full amount; the purchase event follows
        // it.
        Assert.Equal(new[] { "paid 1000", "purchase" }, events);
        Assert.Equal(1000, SaveFile.LoadInt("3Paid"));
        Assert.False(area.gameObject.activeSelf);
        Assert.True(building.generator.gameObject.activeSelf);
        Assert.True(building.generator.Producing);
        Assert.True(SaveFile.Load("3GeneratorData", new GeneratorData()).Active);

        // Once bought, the area ignores further payments: no event is raised and the amount does
        // not move.
        area.Pay(100);
        Assert.Equal(2, events.Count);
        Assert.Equal(1000, area.paid);
    }

    [Fact]
    public void Every_payment_short_of_the_price_reaches_the_save_file_at_once()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, 1000);
        scene.Step();

        building.payArea.Pay(300);
        Assert.Equal(300, SaveFile.LoadInt("3Paid"));

        // Pausing and quitting must leave the amount as the payments saved it: 300 after the
        // pause, then 400 once another 100 is paid.
        scene.Engine.SendApplicationPause(true);
        Assert.Equal(300, SaveFile.LoadInt("3Paid"));
        building.payArea.Pay(100);
        scene.Engine.Quit();
        Assert.Equal(400, SaveFile.LoadInt("3Paid"));
    }

    [Fact]
    public void An_amount_paid_in_an_earlier_version_is_moved_into_the_save_file_once()
    {
        Preferences.SetInt("12Paid", 300);
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(12, 0f, 1000);

        scene.Step();

        Assert.Equal(300, building.payArea.paid);
        Assert.Equal(300, SaveFile.LoadInt("12Paid"));
        // The old entry is set to 0, so a later start has nothing left to move. The default of -1
        // tells a stored 0 from a missing entry.
        Assert.Equal(0, Preferences.GetInt("12Paid", -1));
    }

    /// <summary>
    /// Mode "0" shows paid and price side by side; "1" and "2" show the rest, as in 2500 - 1000 =
    /// 1,500.
    /// </summary>
    [Theory]
    [InlineData("0", 2500, 1000, "$ 1,000/2,500")]
    [InlineData("0", 1000, 0, "$ 0/1,000")]
    [InlineData("1", 2500, 1000, "$ 1,500")]
    [InlineData("2", 1_250_000, 50, "$ 1,249,950")]
    public void The_price_text_shows_paid_and_price_or_what_is_left(string mode, int price, int paid, string text)
    {
        MoneyFlowScene.SetRemote("price_display_mode", mode);
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, price);
        scene.Step();

        building.payArea.Pay(paid);

        Assert.Equal(text, building.payArea.PriceText);
    }

    /// <summary>
    /// The comparison is strict: at a share of 0.5, 499 of 1000 still draws workers and 500 no
    /// longer does.
    /// </summary>
    [Theory]
    [InlineData("1", 999, 1000, true)]
    [InlineData("1", 0, 1000, true)]
    [InlineData("0.5", 499, 1000, true)]
    [InlineData("0.5", 500, 1000, false)]
    public void Workers_head_for_an_area_only_below_the_paid_share(string share, int paid, int price, bool canBotPurchase)
    {
        MoneyFlowScene.SetRemote("bot_purchaseable_percentage", share);
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, price);
        scene.Step();

        building.payArea.Pay(paid);

        Assert.Equal(canBotPurchase, building.payArea.CanBotPurchase);
        Assert.Equal(1, building.payArea.PurchasePriority);
    }

    [Fact]
    public void A_fire_sets_the_paid_amount_to_nothing_and_its_end_restores_it()
    {
        SaveFile.SaveInt("3Paid", 1000);
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, 1000);
        scene.Step();

        // Disable overwrites the saved amount with 0, so the area counts as not bought even after
        // a restart. Restore has to bring back the full 1000, which the save file no longer holds.
        building.payArea.Disable();
        Assert.Equal(0, SaveFile.LoadInt("3Paid", -1));
        Assert.False(building.payArea.Purchased);

        building.payArea.Restore();
        Assert.Equal(1000, SaveFile.LoadInt("3Paid", -1));
    }

    [Fact]
    public void Standing_on_the_area_lights_its_sign_and_the_buy_label_is_localised()
    {
        // The label is looked up by the key "INDEX" plus the building's number, and the text is
        // set before the area starts.
        Localization.Set("INDEX3", "BUY");
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(3, 0f, 1000);
        scene.Step();
        var sign = building.payArea.buySign!.GetComponent<DravikCity.Platform.Rendering.Renderable>()!;
        Assert.Equal(Purchaseable.InactiveSignColor, sign.Color);

        scene.MoveTo(building.PadCentre);
        // The sign's growth to 1.05 takes time, so the checks wait for it to finish, here and
        // again after the player steps off.
        scene.StepSeconds(0.3f);

        Assert.Equal(Purchaseable.ActiveSignColor, sign.Color);
        Assert.Equal(1.05f, building.payArea.buySign.transform.localScale.X, 3);
        Assert.Equal("BUY", building.payArea.BuyLabel);
        Assert.Equal(CityLayers.PayArea, building.payArea.gameObject.layer);

        scene.MoveTo(building.PadCentre + new System.Numerics.Vector3(0f, 0f, -10f));
        scene.StepSeconds(0.2f);
        Assert.Equal(Purchaseable.InactiveSignColor, sign.Color);
        Assert.Equal(1f, building.payArea.buySign.transform.localScale.X, 3);
    }

    [Fact]
    public void Leaving_the_monument_pad_before_it_fills_empties_it_and_asks_for_no_ad()
    {
        var scene = new MoneyFlowScene();
        var exchange = new GameObject("Exchange").AddComponent<ExchangeAreaController>();
        var building = scene.AddBuilding(20, 0f, 5000, CollectableCurrencyType.diamond, capacity: 5, perSecond: 0.5f, currencyAmount: 5);
        scene.Step();
        Assert.False(exchange.IsOpen);
        Assert.False(building.payArea.ShowsPrice);

        scene.MoveTo(building.PadCentre);
        scene.StepSeconds(0.5f);
        // Half a second fills roughly half the pad; the range leaves room for the step length.
        // Leaving at this point lets it drain to zero within the next second.
        Assert.InRange(building.payArea.rewardedPad!.Fill, 0.4f, 0.7f);
        scene.MoveTo(building.PadCentre + new System.Numerics.Vector3(0f, 0f, -10f));
        scene.StepSeconds(1f);

        Assert.Equal(0f, building.payArea.rewardedPad.Fill);
        Assert.Null(scene.Ads.shouldReward);
        Assert.False(building.payArea.Purchased);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_ad_unlocks_the_monument_and_a_skipped_one_leaves_it_locked(bool watched)
    {
        // The ad ids and the network are set before the scene exists, so that its ad manager finds
        // them when it starts.
        DravikMediationIds.Current = new DravikMediationIds { AppKey = "key", RewardedAdUnitAndroid = "rw" };
        // A fixed seed, certain fill, no latency and no display failures make the ad's timing
        // depend on the stepped time alone.
        var network = new SimulatedMediationNetwork(new SimulatedNetworkConfig
        {
            Seed = 1,
            SdkInitLatencyMs = 0,
            RewardedCountdownSeconds = 2,
            RewardedSkipAfterSeconds = 1,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0 },
        });
        DKAdvertisementManager.Sdk = network;
        var scene = new MoneyFlowScene();
        var exchange = new GameObject("Exchange").AddComponent<ExchangeAreaController>();
        var building = scene.AddBuilding(20, 0f, 5000, CollectableCurrencyType.diamond, capacity: 5, perSecond: 0.5f, currencyAmount: 5);
        // These steps let the network initialise and load an ad, which must be ready before the
        // pad fills.
        scene.StepSeconds(3f);
        Assert.True(network.IsRewardedAdReady("rw"));
        var purchases = 0;
        building.payArea.OnPurchase += () => purchases++;

        scene.MoveTo(building.PadCentre);
        scene.StepSeconds(0.9f);
        Assert.NotNull(network.Showing);
        Assert.True(network.Showing!.IsRewarded);
        // The player walks off while the ad is showing, so the reward must reach the area without
        // anyone standing on it.
        scene.MoveTo(building.PadCentre + new System.Numerics.Vector3(0f, 0f, -10f));

        // The answer comes after the player has left: the ad is watched to the end, or closed at its early close.
        scene.StepSeconds(watched ? 2.2f : 1.2f);
        Assert.True(network.CloseFullScreen());
        // The outcome is checked a few steps after the close, once the network's callbacks have
        // been handled.
        scene.Step(3);

        Assert.Null(network.Showing);
        Assert.Null(scene.Ads.shouldReward);
        Assert.Equal(watched, building.payArea.Purchased);
        Assert.Equal(watched ? 1 : 0, purchases);
        Assert.Equal(watched, exchange.IsOpen);
        Assert.Equal(watched, building.generator.Producing);
        // A reward is recorded as the full price, so after a restart the monument loads as bought,
        // just like a building paid for in cash.
        Assert.Equal(watched ? 5000 : 0, SaveFile.LoadInt("20Paid"));
        Assert.Equal(!watched, building.payArea.gameObject.activeSelf);
        Assert.Equal(watched ? 1 : 0, scene.Ads.rwCount);
    }

    [Fact]
    public void A_bought_monument_opens_the_exchange_when_the_world_starts()
    {
        SaveFile.SaveInt("20Paid", 5000);
        // The generator's record is saved as active with 2 items, and those two must be lying
        // there again after the start.
        SaveFile.Save("20GeneratorData", new GeneratorData(2, true));
        var scene = new MoneyFlowScene();
        var exchange = new GameObject("Exchange").AddComponent<ExchangeAreaController>();
        var building = scene.AddBuilding(20, 0f, 5000, CollectableCurrencyType.diamond, capacity: 5, perSecond: 0.5f, currencyAmount: 5);

        scene.Step();

        // No purchase happens in this run, so the exchange has to open from the saved amount
        // alone, and the ad pad must be hidden.
        Assert.True(exchange.IsOpen);
        Assert.False(building.payArea.rewardedPad!.gameObject.activeSelf);
        Assert.Equal(2, building.generator.moneyList.Count);
    }
}
