/*
 * Checks the money, hot dog and diamond stacks the player carries, and the totals PlayerBag keeps
 * over them. The tests build a MoneyFlowScene, step it so that its objects start, load items, then
 * pay, feed or exchange them and read back counts, events and pool use. Money is held both as
 * items worth 100 units and as instant money, a plain number with no items behind it; the two
 * together make up PlayerBag.Total. Remote settings and totals are static, so the scene's statics
 * are reset around each test.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Shop;

namespace DravikCity.Game.Tests.City;

/// <summary>
/// The shared collection name stops xUnit from running these tests in parallel with other classes
/// of that collection, which would otherwise overwrite the same static state.
/// </summary>
[Collection("Statics")]
public sealed class PlayerBagTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset runs before every row of a
    /// theory and Dispose runs after it.
    /// </summary>
    public PlayerBagTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    /// <summary>
    /// The base capacity is 10 items, and one level adds the rounded amount: 1.5 becomes 2, giving
    /// 12, and 2.5 also becomes 2. PlayerBag.Capacity is the same limit in units, at 100 per item.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10)]
    [InlineData(1.5f, 12)]
    [InlineData(2.5f, 12)] // halves go to the even neighbour
    [InlineData(3.5f, 14)]
    [InlineData(2.49f, 12)]
    [InlineData(2.51f, 13)]
    public void The_capacity_upgrade_amount_is_rounded_halves_to_even(float amount, int capacity)
    {
        var scene = new MoneyFlowScene();
        scene.Step();

        Upgrades.RegisterPlayerUpgradeData(new UpgradeBarData { upgradeType = UpgradeType.capacity, defaultLevel = 1, upgradeAmountPerLevel = amount });
        UpgradeBar.RaiseUpgraded(UpgradeType.capacity, amount, 0);

        Assert.Equal(capacity, scene.Money.capacity);
        Assert.Equal(capacity * 100, PlayerBag.Capacity);
    }

    /// <summary>
    /// Both steps round down: 199.9 becomes 199, which holds one whole hundred, so the base of 10
    /// grows to 11. A bonus under 100 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(250.9f, 12)] // truncated to 250, then 250 / 100 whole items
    [InlineData(199.9f, 11)]
    [InlineData(99f, 10)]
    public void The_jacket_bonus_is_truncated_then_counted_in_whole_items(float bonus, int capacity)
    {
        MoneyFlowScene.SetRemote("shop_active", "true");
        // The shop and the owned jacket are put in place through beforeWake, so they exist before
        // the scene's objects wake and work out their capacity.
        var scene = new MoneyFlowScene(beforeWake: s =>
        {
            var shop = new DravikCity.Platform.GameObject("Shop").AddComponent<ShopManager>();
            shop.shopCharacter_Jacket_pants_ItemData.items.Add(new ItemDataDetail
            {
                itemId = 1,
                characterBonusInfo = new ItemBonusInfo { bonusType = CharacterBonusType.capacity, bonusValue = bonus },
            });
            ShopCharacterProggression.SetLastItemOwned(ShopItemCategory.jacket, 1);
        });
        scene.Step();

        Assert.Equal(capacity, scene.Money.capacity);
    }

    /// <summary>
    /// Full means items * 100 + instant &gt;= 1000. Three items and 700 reach exactly 1000, while
    /// two items and 700 stop at 900.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(9, 0, false)]
    [InlineData(10, 0, true)]
    [InlineData(3, 700, true)] // instant money counts towards the capacity
    [InlineData(2, 700, false)]
    [InlineData(0, 1000, true)]
    public void The_money_stack_is_full_when_its_total_reaches_the_capacity_in_units(int items, int instant, bool full)
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, items);
        PlayerBag.TotalInstantMoney = instant;

        Assert.Equal(full, scene.Money.IsFull);
        Assert.Equal(items * 100 + instant, PlayerBag.Total);
        // Empty looks at instant money as well: the row with no items but 1000 instant money is
        // not empty.
        Assert.False(scene.Money.Empty);
    }

    /// <summary>
    /// Instant money goes first, then whole items, and the change returns as instant money. With 50
    /// instant, 4 items and a price of 120, the 50 leaves 70 to pay; one item covers it and gives
    /// 30 back, so 3 items remain.
    /// </summary>
    [Theory]
    [InlineData(300, 10, 1000, 0, 3)]
    [InlineData(600, 4, 500, 100, 4)] // instant money alone pays
    [InlineData(500, 4, 500, 0, 4)]
    [InlineData(0, 4, 0, 0, 4)] // an upgrade earned by an ad costs nothing
    [InlineData(0, 5, 250, 50, 2)] // a price that is not whole hundreds: the change stays as instant money
    [InlineData(50, 4, 120, 30, 3)]
    [InlineData(0, 3, 500, 0, 0)] // more than is carried: everything is taken, nothing more
    [InlineData(200, 2, 1000, 0, 0)]
    public void PayInstant_charges_exactly_the_price_and_never_more_than_is_carried(
        int instant, int items, int price, int instantAfter, int itemsAfter)
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, items);
        PlayerBag.TotalInstantMoney = instant;
        var before = PlayerBag.Total;
        var changes = 0;
        PlayerBag.BagChanged += () => changes++;

        scene.Money.PayInstant(price);

        Assert.Equal(instantAfter, PlayerBag.TotalInstantMoney);
        Assert.Equal(itemsAfter, scene.Money.Count);
        Assert.Equal(before - Math.Min(price, before), PlayerBag.Total);
        // However many items a payment takes, listeners hear one change and the checkout sound
        // plays once.
        Assert.Equal(1, changes);
        Assert.Equal(1, scene.Audio.CheckoutCount);
        // The spent items are back in the pool as soon as PayInstant returns, with no flight to
        // wait for, unlike those given to RemoveTo.
        Assert.Equal(itemsAfter, scene.Pool.CountInUse());
    }

    [Fact]
    public void Instant_money_pays_in_chunks_of_500_before_the_items()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, 2);
        PlayerBag.TotalInstantMoney = 700;
        var target = new RecordingTarget();

        for (var i = 0; i < 4; i++)
        {
            scene.Money.removeTime = 0;
            scene.Money.RemoveTo(target);
        }

        // The 700 goes as a full chunk of 500 and the remaining 200; only then do the two items
        // pay 100 each.
        Assert.Equal(new[] { 500, 200, 100, 100 }, target.Payments);
        Assert.Equal(0, PlayerBag.Total);
        Assert.True(scene.Money.Empty);
    }

    [Fact]
    public void Large_instant_money_pays_in_chunks_of_1000_until_it_falls_below_30000()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        PlayerBag.TotalInstantMoney = 40_000;
        var target = new RecordingTarget();

        for (var i = 0; i < 13; i++)
        {
            scene.Money.RemoveTo(target);
        }

        // The larger chunk still applies at exactly 30,000: ten payments bring 40,000 down to
        // 30,000, the eleventh leaves 29,000, and two of 500 then leave 28,000.
        Assert.Equal(Enumerable.Repeat(1000, 11).Concat(new[] { 500, 500 }), target.Payments);
        Assert.Equal(28_000, PlayerBag.TotalInstantMoney);
    }

    [Fact]
    public void A_pay_area_bought_in_the_middle_of_a_batch_takes_no_further_items()
    {
        var scene = new MoneyFlowScene();
        var building = scene.AddBuilding(1, 10f, 200);
        scene.Step();
        scene.Load(scene.Money, 5);

        // The avatar's pacing may pay several items in one physics step.
        for (var i = 0; i < 5; i++)
        {
            scene.Money.RemoveTo(building.payArea);
        }

        // Two items cover the price of 200. The other three calls find the area bought and must
        // leave the items in the stack.
        Assert.True(building.payArea.Purchased);
        Assert.Equal(200, building.payArea.paid);
        Assert.Equal(3, scene.Money.Count);
        Assert.Equal(300, PlayerBag.Total);
    }

    [Fact]
    public void Instant_money_is_kept_once_the_area_it_pays_into_is_bought()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        PlayerBag.TotalInstantMoney = 700;
        var target = new RecordingTarget(price: 300);

        // The whole chunk of 500 leaves the bag although the price is 300. The second call must
        // take nothing, which keeps the last 200.
        scene.Money.RemoveTo(target);
        scene.Money.RemoveTo(target);

        Assert.Equal(new[] { 500 }, target.Payments); // the overpayment of 200 is cut off by the area
        Assert.Equal(200, PlayerBag.TotalInstantMoney);
    }

    [Fact]
    public void Paid_items_fly_to_the_target_and_go_back_to_the_pool_when_they_arrive()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, 3);
        scene.StepSeconds(0.5f);
        var target = new RecordingTarget();

        scene.Money.RemoveTo(target);
        // The paid item is told apart from the carried ones by having no parent while it is still
        // active. It counts as in use until it lands.
        var flying = scene.Pool.activeMoney.First(i => i.gameObject.activeSelf && i.transform.parent is null);
        Assert.Equal(3, scene.Pool.CountInUse());

        // The two waits bracket the arrival: the item is still flying after 0.2 seconds and has
        // landed by 0.45.
        scene.StepSeconds(0.2f);
        Assert.True(flying.gameObject.activeSelf);
        scene.StepSeconds(0.25f);

        Assert.False(flying.gameObject.activeSelf);
        Assert.Equal(2, scene.Pool.CountInUse());
        Assert.Equal(200, PlayerBag.Total);
    }

    [Fact]
    public void Picking_up_waits_for_the_hand_over_interval_after_a_payment()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        // The new interval is set as a default first; SetUpgradedValues then has to run for the
        // stack to take it up.
        scene.Money.defaultRemoveTime = 0.1f;
        scene.Money.SetUpgradedValues();
        scene.Load(scene.Money, 2);

        scene.Money.RemoveTo(new RecordingTarget());
        Assert.False(scene.Money.Available);
        // The item is refused because the interval is still running, not for lack of room, so the
        // count stays at the one item left after the payment.
        scene.Money.Add(scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money), false);
        Assert.Equal(1, scene.Money.Count);

        scene.StepSeconds(0.12f);
        Assert.True(scene.Money.Available);
    }

    [Fact]
    public void Filling_the_stack_raises_the_full_event_once()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        var filled = 0;
        scene.Money.BagFilled += () => filled++;

        // Nine of ten items raise nothing and the tenth raises the event. The refused eleventh
        // must not raise it again.
        scene.Load(scene.Money, 9);
        Assert.Equal(0, filled);
        scene.Load(scene.Money, 1);
        Assert.Equal(1, filled);

        var extra = scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money);
        scene.Money.Add(extra, false);
        Assert.Equal(10, scene.Money.Count);
        Assert.Equal(1, filled);
        Assert.False(extra.isCollected); // left where it was
    }

    [Fact]
    public void A_duplicate_that_does_not_fit_goes_back_to_the_pool()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, 10);
        var source = scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money);
        var copy = source.Duplicate()!;

        // A refused ordinary item stays in the world, but a duplicate has no place there to stay,
        // so the stack has to hand it back to the pool itself.
        scene.Money.Add(copy, isDuplicate: true);

        Assert.False(copy.gameObject.activeSelf);
        Assert.Equal(10, scene.Money.Count);
    }

    [Fact]
    public void The_hot_dog_and_diamond_stacks_keep_their_tunable_capacity_whatever_the_upgrades_and_boosters()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        Upgrades.RegisterPlayerUpgradeData(new UpgradeBarData { upgradeType = UpgradeType.capacity, defaultLevel = 4, upgradeAmountPerLevel = 2 });

        CollectableBooster.RaiseCapacityBoosterActivated();
        UpgradeBar.RaiseUpgraded(UpgradeType.capacity, 2, 0);

        Assert.Equal(15, scene.Hotdogs.capacity);
        Assert.Equal(15, scene.Diamonds.capacity);
        // Base 10, plus 10,000 from the booster, plus 4 levels of 2. The upgrade arrives while the
        // booster is active, so both must be summed rather than one replacing the other; when the
        // booster ends, 18 remains.
        Assert.Equal(10 + 10_000 + 8, scene.Money.capacity);

        CollectableBooster.RaiseCapacityBoosterEnded();
        Assert.Equal(18, scene.Money.capacity);
    }

    [Fact]
    public void A_scooter_ride_doubles_the_base_money_capacity_until_it_ends()
    {
        var scene = new MoneyFlowScene();
        scene.Step();

        // The doubling works on the base of 10, and stopping brings back exactly that value, so
        // repeated rides must not build up.
        scene.Money.DriveableActivated(0.5f);
        Assert.Equal(20, scene.Money.capacity);
        scene.Money.DriveableStopped();
        Assert.Equal(10, scene.Money.capacity);
    }

    [Fact]
    public void The_speed_booster_shortens_the_hand_over_interval()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Money.defaultRemoveTime = 0.12f;
        scene.Money.SetUpgradedValues();

        BoosterButton.RaiseSpeedBoosterActivated();
        // The booster takes 0.05 off the interval, and its end restores the full 0.12.
        Assert.Equal(0.07f, scene.Money.removeCD, 4);
        BoosterButton.RaiseSpeedBoosterEnded();
        Assert.Equal(0.12f, scene.Money.removeCD, 4);
    }

    [Fact]
    public void An_exchanged_diamond_becomes_as_many_money_items_as_it_is_worth_even_past_the_capacity()
    {
        var scene = new MoneyFlowScene();
        var exchange = new DravikCity.Platform.GameObject("Exchange").AddComponent<ExchangeAreaTriggerController>();
        scene.Step();
        scene.Load(scene.Money, 10);
        scene.Load(scene.Diamonds, 1, amount: 5);
        var filled = 0;
        scene.Money.BagFilled += () => filled++;

        // One diamond with an amount of 5 becomes five money items on top of a full stack of ten.
        // Ordinary adding would refuse them, so the exchange has to bypass the capacity check, and
        // it does so without raising the full event.
        scene.Diamonds.ExchangeDiamond(exchange);

        Assert.Equal(15, scene.Money.Count);
        Assert.Equal(1500, PlayerBag.Total);
        Assert.Equal(0, scene.Diamonds.Count);
        Assert.Equal(0, filled);
        scene.StepSeconds(0.5f);
        Assert.Equal(15, scene.Pool.CountInUse()); // the diamond went back to the pool
    }

    [Fact]
    public void A_tired_worker_gets_one_hot_dog_per_hand_over_interval()
    {
        var scene = new MoneyFlowScene();
        var worker = new DravikCity.Platform.GameObject("Worker").AddComponent<BotController>();
        scene.Step();
        scene.Hotdogs.defaultRemoveTime = 0.2f;
        scene.Hotdogs.SetUpgradedValues();
        scene.Load(scene.Hotdogs, 3);

        scene.Hotdogs.FeedTo(worker);
        // This second call falls inside the 0.2 second interval and must neither feed the worker
        // nor take a hot dog.
        scene.Hotdogs.FeedTo(worker);
        Assert.Equal(1, worker.HotdogsEaten);
        scene.StepSeconds(0.22f);
        scene.Hotdogs.FeedTo(worker);

        Assert.Equal(2, worker.HotdogsEaten);
        Assert.Equal(1, scene.Hotdogs.Count);
    }

    [Fact]
    public void A_claimed_mission_pays_cash_as_instant_money_and_diamonds_as_items()
    {
        MoneyFlowScene.SetRemote("mission_system", "true");
        var scene = new MoneyFlowScene();
        scene.Step();
        var mission = new MissionDataModel();
        // A cash count is in items' worth: 20 becomes 2000 units of instant money, and the money
        // stack stays without items.
        mission.missionData.missionItemData.rewards.Add(new RewardArg { type = RewardType.CASH, count = 20 });
        mission.missionData.missionItemData.rewards.Add(new RewardArg { type = RewardType.DIAMOND, count = 3 });

        MissionManager.RaiseMissionClaimed(mission);

        Assert.Equal(2000, PlayerBag.TotalInstantMoney);
        Assert.Equal(0, scene.Money.Count);
        Assert.Equal(3, scene.Diamonds.Count);
    }

    [Fact]
    public void Picked_up_values_add_to_the_lifetime_collected_count()
    {
        var scene = new MoneyFlowScene();
        scene.Step();

        scene.Load(scene.Money, 3);
        scene.Money.AddMoneyInstant(2, false, false);
        // The two calls differ only in the last argument. Both raise the total, 300 + 200 + 200 =
        // 700, but only one of them enters the lifetime count, which ends at 500.
        scene.Money.AddMoneyInstant(2, false, true);

        Assert.Equal(500, GameManager.TotalCollected);
        Assert.Equal(700, PlayerBag.Total);
    }

    [Fact]
    public void The_lifetime_collected_count_stops_at_the_top_of_its_32_bit_record()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        // There is room for 150 more but 500 is added. Plain int addition would wrap to a negative
        // number, so the count has to stop at int.MaxValue.
        GameManager.TotalCollected = int.MaxValue - 150;

        scene.Load(scene.Money, 3);
        scene.Money.AddMoneyInstant(2, false, false);

        Assert.Equal(int.MaxValue, GameManager.TotalCollected);
    }

    [Fact]
    public void Paying_out_the_last_item_asks_for_an_interstitial_only_when_switched_on()
    {
        MoneyFlowScene.SetRemote("inter_trigger_money_finished", "true");
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, 2);
        var target = new RecordingTarget();

        // The first payment leaves one item, so no ad is requested yet; the request belongs to the
        // payment that empties the stack.
        scene.Money.RemoveTo(target);
        Assert.Equal(0, scene.Ads.InterstitialRequests);
        scene.Money.removeTime = 0;
        scene.Money.RemoveTo(target);

        Assert.Equal(1, scene.Ads.InterstitialRequests);
    }
}
