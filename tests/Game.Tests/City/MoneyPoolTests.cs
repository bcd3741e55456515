/*
 * Checks the life of pooled items: handing out, reuse under another currency, return, and the
 * timed return of loose money to its spot. Tests build a small world, step it once so that
 * components start, then call the pool directly or move the carrier and let the stepped clock run.
 * The city level and remote values are static and are set before the step that should react to
 * them. Two helpers at the end place a loose note and find one lying at a spot.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.City;

[Collection("Statics")]
public sealed class MoneyPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before each one and Dispose
    /// runs after it.
    /// </summary>
    public MoneyPoolTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    [Fact]
    public void Handing_out_more_than_the_pool_holds_makes_new_items_which_are_kept_for_later()
    {
        // Five items from a pool of three force two to be made on demand.
        var scene = new MoneyFlowScene(poolCount: 3);
        scene.Step();
        var items = new List<CollectableMoney>();

        for (var i = 0; i < 5; i++)
        {
            items.Add(scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money));
        }

        Assert.Equal(5, scene.Pool.activeMoney.Count);
        Assert.Equal(5, items.Distinct().Count());
        foreach (var item in items)
        {
            scene.Pool.RemoveCollectableMoney(item);
        }

        for (var i = 0; i < 5; i++)
        {
            scene.Pool.GetCollectableCurrency(CollectableCurrencyType.hotdog);
        }

        // The returned money items now serve as hotdogs, so the list stays at 5 instead of growing
        // to 10.
        Assert.Equal(5, scene.Pool.activeMoney.Count);
    }

    [Fact]
    public void A_pooled_note_on_its_first_flight_allocates_nothing()
    {
        var scene = new MoneyFlowScene(poolCount: 20);
        scene.Step();

        // Twenty flights of something else first, so the motions themselves come from their pool.
        var others = new List<Transform>();
        // As many warm-up flights as measured ones, so that twenty finished motions are there for
        // reuse. The static lambda captures nothing and needs no new delegate per flight.
        for (var i = 0; i < 20; i++)
        {
            var t = new GameObject("Other" + i).transform;
            others.Add(t);
            ItemMotion.MoveTo(t, Vector3.UnitX, 0.2f, static () => { });
        }

        // Longer than the 0.2 s flights, so all of them have ended before the measurement.
        scene.StepSeconds(0.5f);
        var notes = new List<CollectableMoney>();
        for (var i = 0; i < 20; i++)
        {
            notes.Add(scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money));
        }

        // The counter covers this thread only. Notes and their list are made before it is read,
        // which leaves just the flight starts in the measured span.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var note in notes)
        {
            // The callback is read from the note itself; a delegate built at each read would count
            // as an allocation here.
            ItemMotion.MoveTo(note.transform, Vector3.UnitZ, 0.2f, note.ReturnToPoolAction);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The flights land and their callbacks put the notes back, which shows as inactive
        // objects.
        scene.StepSeconds(0.5f);
        Assert.All(notes, n => Assert.False(n.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(CollectableCurrencyType.diamond, CollectableCurrencyType.money, 100)]
    [InlineData(CollectableCurrencyType.hotdog, CollectableCurrencyType.money, 100)]
    [InlineData(CollectableCurrencyType.money, CollectableCurrencyType.hotdog, 1)]
    [InlineData(CollectableCurrencyType.money, CollectableCurrencyType.diamond, 5)] // the base diamond value
    public void An_item_handed_out_again_carries_the_value_of_its_new_currency(
        CollectableCurrencyType first, CollectableCurrencyType second, int amount)
    {
        // With a single pooled item the second request has to give back the first one, which the
        // Same check below confirms.
        var scene = new MoneyFlowScene(poolCount: 1);
        scene.Step();
        var item = scene.Pool.GetCollectableCurrency(first);
        // A value unlike any expected amount, so a stamp left over from the earlier use would be
        // noticed.
        item.amount = 8; // stamped by a monument
        scene.Pool.RemoveCollectableMoney(item);

        var again = scene.Pool.GetCollectableCurrency(second);

        Assert.Same(item, again);
        Assert.Equal(amount, again.amount);
        Assert.Equal(second, again.currencyType);
        Assert.True(again.hotdogObject!.activeSelf == (second == CollectableCurrencyType.hotdog));
        Assert.True(again.moneyObject!.activeSelf == (second == CollectableCurrencyType.money));
    }

    [Fact]
    public void Money_added_from_the_pool_after_diamonds_were_spent_is_worth_100_an_item()
    {
        // Four items, all used as diamonds first, so the money added later comes from former
        // diamonds.
        var scene = new MoneyFlowScene(poolCount: 4);
        var exchange = new GameObject("Exchange").AddComponent<ExchangeAreaTriggerController>();
        scene.Step();
        scene.Load(scene.Diamonds, 4, amount: 5);
        for (var i = 0; i < 4; i++)
        {
            scene.Diamonds.removeTime = 0;
            scene.Diamonds.ExchangeDiamond(exchange);
        }

        scene.StepSeconds(0.5f);
        // Pays away what the exchange brought in, so the total below counts the three new items
        // alone: 3 x 100 = 300. A diamond value of 5 left on one of them would lower it.
        scene.Money.PayInstant(PlayerBag.Total);
        scene.Money.AddMoneyInstant(3, false, false);

        Assert.Equal(300, PlayerBag.Total);
    }

    [Fact]
    public void A_returned_item_is_reset_to_its_pool_state()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        var item = scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money);
        // Moves the item away from its pool state in flag, collected mark and parent, so that each
        // reset has something to undo.
        item.AutoRegenerate = true;
        item.Collect();
        item.transform.SetParent(scene.Money.transform);

        scene.Pool.RemoveCollectableMoney(item);

        Assert.False(item.gameObject.activeSelf);
        Assert.Null(item.transform.parent);
        Assert.False(item.isCollected);
        Assert.False(item.AutoRegenerate);
        Assert.Equal(CityLayers.LooseItem, item.gameObject.layer);
        Assert.False(item.contactVolume!.enabled);
    }

    [Fact]
    public void A_laid_item_settles_untouchable_on_the_collected_layer_at_the_end_of_its_frame()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        var item = scene.Pool.GetCollectableCurrency(CollectableCurrencyType.money);
        item.isCollected = true;
        // Marking the item collected does not change its layer at once; the change comes with the
        // next frame.
        Assert.Equal(CityLayers.LooseItem, item.gameObject.layer);

        scene.Step();

        Assert.Equal(CityLayers.CollectedItem, item.gameObject.layer);
        Assert.False(item.contactVolume!.enabled);
    }

    [Fact]
    public void Loose_money_picked_up_in_the_first_district_comes_back_at_its_spot_and_is_touchable_a_moment_later()
    {
        var scene = new MoneyFlowScene();
        var spot = new Vector3(6f, 0.2f, 6f);
        var loose = PlaceLooseMoney(spot);
        scene.Step();
        Assert.False(loose.contactVolume!.enabled);
        // Contact is off on the first frame and is expected on after 31 more frames of 0.02 s.
        scene.StepSeconds(0.62f);
        Assert.True(loose.contactVolume.enabled);

        scene.MoveTo(new Vector3(6f, 0f, 6f));
        scene.Step(2);
        Assert.True(loose.isCollected);
        Assert.Equal(1, scene.Money.Count);
        Assert.Equal(1, scene.Spawner.PendingRelayCount);
        // Takes the carrier off the spot, otherwise it could pick the note up again when it
        // returns.
        scene.MoveTo(new Vector3(-20f, 0f, -20f));
        var pickedAt = Time.time;

        CollectableMoney? relaid = null;
        // 30 x 50 frames of 0.02 s are 30 s, enough to outlast the longest expected wait of 25 s.
        Assert.True(scene.RunUntil(() => (relaid = LooseAt(scene, spot)) is not null, maxFrames: 30 * 50));
        var after = Time.time - pickedAt;
        // The margin of 0.05 s allows for waits that end on whole frames.
        Assert.InRange(after, 8f - 0.05f, 25f + 0.05f);
        Assert.Equal(100, relaid!.amount);
        Assert.True(relaid.AutoRegenerate);
        Assert.Equal(CityLayers.LooseItem, relaid.gameObject.layer);

        scene.Step();
        Assert.False(relaid.contactVolume!.enabled);
        scene.StepSeconds(0.6f);
        Assert.True(relaid.contactVolume.enabled);
    }

    [Fact]
    public void Once_a_district_is_finished_loose_money_vanishes_on_its_first_frame_and_never_comes_back()
    {
        CityController.CityLevel = 1;
        var scene = new MoneyFlowScene();
        var loose = PlaceLooseMoney(new Vector3(6f, 0.2f, 6f));

        scene.Step();

        Assert.False(loose.gameObject.activeSelf);
        // The list also holds inactive items, so being listed does not mean lying in the world.
        Assert.Contains(loose, scene.Pool.activeMoney);
    }

    [Fact]
    public void Loose_money_picked_up_just_before_the_district_ends_is_not_laid_again()
    {
        var scene = new MoneyFlowScene();
        var spot = new Vector3(6f, 0.2f, 6f);
        var loose = PlaceLooseMoney(spot);
        // Waits out the time in which a fresh note cannot be touched.
        scene.StepSeconds(0.7f);
        scene.MoveTo(new Vector3(6f, 0f, 6f));
        scene.Step(2);
        Assert.True(loose.isCollected);
        scene.MoveTo(new Vector3(-20f, 0f, -20f));

        // The level changes while the return is still pending, so the check has to happen when the
        // wait ends and not only at pick-up.
        CityController.CityLevel = 1;
        // Past the 25 s upper limit, so a pending return would have come due by now.
        scene.StepSeconds(26f);

        Assert.Null(LooseAt(scene, spot));
        Assert.Equal(0, scene.Spawner.PendingRelayCount);
    }

    [Fact]
    public void The_loop_switch_keeps_loose_money_coming_back_in_later_districts()
    {
        // Has to come after the reset in the constructor, which restores the default values, and
        // before the world is built.
        MoneyFlowScene.SetRemote("auto_generate_loop_active", "true");
        CityController.CityLevel = 3;
        var scene = new MoneyFlowScene();
        var loose = PlaceLooseMoney(new Vector3(6f, 0.2f, 6f));

        scene.Step();

        Assert.True(loose.gameObject.activeSelf);
        Assert.True(CollectableGenerator.CanRegenerateCollectableMoney);
    }

    [Fact]
    public void A_duplicate_lies_beside_its_source_1_6_apart_along_the_source_right_axis()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        var source = scene.Pool.GetCollectableCurrency(CollectableCurrencyType.diamond);
        source.amount = 8;
        // Turned by 90 degrees so that the item's right axis differs from the world's x axis.
        source.transform.SetPositionAndRotation(new Vector3(2f, 0f, 3f), MathX.FromEuler(0f, 90f, 0f));

        var copy = source.Duplicate()!;

        var apart = source.transform.position - copy.transform.position;
        Assert.Equal(1.6f, apart.Length(), 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(apart), source.transform.right) > 0.999f);
        // The midpoint is the old position: source and copy each end 0.8 from it, on opposite
        // sides.
        Assert.Equal(new Vector3(2f, 0f, 3f), (source.transform.position + copy.transform.position) / 2f);
        Assert.True(copy.isCollected);
        Assert.Equal(8, copy.amount);
        Assert.Equal(CollectableCurrencyType.diamond, copy.currencyType);
    }

    /// <summary>
    /// Makes a note outside the pool's hand-out. Flag, spot and currency are set before the
    /// activating call, so its first frame finds them in place.
    /// </summary>
    private static CollectableMoney PlaceLooseMoney(Vector3 spot)
    {
        var loose = CityPrefabs.CreateCollectable();
        loose.AutoRegenerate = true;
        loose.transform.position = spot;
        loose.SetCurrencyType(CollectableCurrencyType.money);
        loose.gameObject.SetActive(true);
        return loose;
    }

    /// <summary>
    /// Skips inactive and collected items, since both can be listed, and gives null when nothing
    /// lies within 0.01 of the spot.
    /// </summary>
    private static CollectableMoney? LooseAt(MoneyFlowScene scene, Vector3 spot) =>
        scene.Pool.activeMoney.FirstOrDefault(i => i.gameObject.activeSelf && !i.isCollected && Vector3.Distance(i.transform.position, spot) < 0.01f);
}
