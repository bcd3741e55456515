/*
 * Tests how a worker picks its next target: SearchTarget chooses loose money or a full pile, and
 * SearchBuilding chooses an area to pay into. The worker stands at the origin, and the tests place
 * items, piles and areas at known distances, call one search directly and read the chosen target,
 * the state and the number of tries. No time is stepped, so nothing moves between setup and
 * result. TestArea replaces a real building or border with plain fields, and the contact tests use
 * it too.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.Tests.Workers;

/// <summary>A pay area for the searches: a price, a priority, a district and the switches workers look at.</summary>
internal sealed class TestArea : Component, IPurchaseable
{
    /// <summary>
    /// High enough that three notes of 100, the most the contact tests pay in, leave the area
    /// unpurchased and still open for payment.
    /// </summary>
    public int price = 1000;
    public int paid;
    public int priority = 1;
    public int district;
    public bool botsAllowed = true;
    public bool rewarded;

    public Vector3 TargetPosition => transform.position;

    public Vector3 CenterPosition => transform.position;

    public bool Purchased => paid >= price;

    public int PurchasePriority => priority;

    public int DistrictId => district;

    public bool CanBotPurchase => botsAllowed;

    public bool IsPayWithRewarded => rewarded;

    public void Pay(int amount) => paid += amount;

    public void SetActive(bool active)
    {
    }

    public void TryPayWithRewarded(bool active)
    {
    }
}

[Collection("Statics")]
public sealed class WorkerSearchTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly DistrictBot _bot;

    public WorkerSearchTests()
    {
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        _host.Engine.MakeCurrent();
        _bot = new GameObject("Worker").AddComponent<DistrictBot>();
        // The masks decide which layers a search sees. Loose items and full piles are found by one
        // search and pay areas by the other, so the helpers below must put their objects on these
        // layers.
        _bot.maskMoney = (1 << CityLayers.LooseItem) | (1 << CityLayers.FullGenerator);
        _bot.maskBuilding = 1 << CityLayers.PayArea;
        _bot.state = State.searchingMoney;
    }

    public void Dispose()
    {
        // Quit runs while the statics still hold the city's state, and the reset then clears them
        // for the next test.
        _host.Engine.Quit();
        CityStatics.Reset();
    }

    /// <summary>
    /// The small trigger sphere is what makes the item visible to the physics query; without a
    /// collider the search couldn't find it.
    /// </summary>
    private static CollectableMoney Item(Vector3 at, CollectableCurrencyType type = CollectableCurrencyType.money)
    {
        var go = new GameObject("item");
        go.layer = CityLayers.LooseItem;
        go.transform.position = at;
        var item = go.AddComponent<CollectableMoney>();
        item.currencyType = type;
        var c = go.AddComponent<SphereCollider>();
        c.isTrigger = true;
        c.radius = 0.2f;
        return item;
    }

    /// <summary>
    /// The pile is on the layer of full generators from the start, so it is a target without having
    /// to produce anything.
    /// </summary>
    private static Generator Pile(Vector3 at, int district)
    {
        var go = new GameObject("pile");
        go.layer = CityLayers.FullGenerator;
        go.transform.position = at;
        var g = go.AddComponent<Generator>();
        g.districtId = district;
        g.currencyType = CollectableCurrencyType.money;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        return g;
    }

    private static TestArea Area(Vector3 at, int priority = 1, int district = 0)
    {
        var go = new GameObject("area");
        go.layer = CityLayers.PayArea;
        go.transform.position = at;
        var a = go.AddComponent<TestArea>();
        a.priority = priority;
        a.district = district;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        return a;
    }

    [Fact]
    public void The_nearest_money_item_wins_and_a_tie_goes_to_the_one_registered_first()
    {
        // The distances are 9, 2, 2 and 5. The two at 2 are equally near, and the one created
        // earlier has to win.
        Item(new Vector3(9, 0, 0));
        var first = Item(new Vector3(0, 0, 2));
        Item(new Vector3(2, 0, 0));
        Item(new Vector3(-5, 0, 0));
        _bot.tries = 3;

        _bot.SearchTarget();

        Assert.Same(first, _bot.targetMoney);
        Assert.Equal(State.foundMoney, _bot.state);
        // Success puts the tries back from 3 to 1, so the next search starts narrow again.
        Assert.Equal(1f, _bot.tries);
    }

    [Fact]
    public void Only_the_twenty_nearest_are_looked_at_so_a_money_item_behind_twenty_diamonds_is_not_seen()
    {
        // The diamonds stand between 1.0 and 2.9, which makes the money at 30 the twenty-first by
        // distance. They use up the twenty places without being valid targets, so the search fails
        // and the tries go from 1 to 2.
        for (var i = 0; i < 20; i++)
        {
            Item(new Vector3(1 + i * 0.1f, 0, 0), CollectableCurrencyType.diamond);
        }

        Item(new Vector3(30, 0, 0));

        _bot.SearchTarget();

        Assert.Null(_bot.targetMoney);
        Assert.Equal(State.searchingMoney, _bot.state);
        Assert.Equal(2f, _bot.tries);
    }

    /// <summary>
    /// Tries start at 1 and grow by one with a failed search: two failures give 3. The worker stays
    /// in its searching state, ready to try again.
    /// </summary>
    [Fact]
    public void Nothing_in_reach_widens_the_next_search()
    {
        _bot.SearchTarget();
        _bot.SearchTarget();

        Assert.Equal(3f, _bot.tries);
        Assert.Equal(State.searchingMoney, _bot.state);
    }

    /// <summary>
    /// The pile of district 2 is nearer, at 3 against 8. An unbound worker takes it, while one
    /// bound to district 1 passes it by for its own.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_worker_bound_to_its_district_empties_its_own_districts_piles(bool restricted, int expectedDistrict)
    {
        _bot.properties.botDistrict = 1;
        _bot.properties.districtRestricted = restricted;
        Pile(new Vector3(3, 0, 0), 2);
        Pile(new Vector3(8, 0, 0), 1);

        _bot.SearchTarget();

        Assert.Equal(State.foundGenerator, _bot.state);
        Assert.Equal(expectedDistrict, _bot.targetGenerator!.districtId);
    }

    /// <summary>
    /// The pile at 3 belongs to another district and is skipped, but the item at 6 is taken because
    /// loose items aren't checked for a district.
    /// </summary>
    [Fact]
    public void Loose_money_in_reach_is_taken_by_a_bound_worker_whatever_the_district()
    {
        _bot.properties.botDistrict = 1;
        _bot.properties.districtRestricted = true;
        Pile(new Vector3(3, 0, 0), 2);
        var item = Item(new Vector3(6, 0, 0));

        _bot.SearchTarget();

        Assert.Same(item, _bot.targetMoney);
    }

    /// <summary>
    /// The lower priority number goes first, which rules out the area at 1. Of the other two, the
    /// one at 15 is 5 away from the player and the one at 4 is 16 away, so the farther one from the
    /// worker wins.
    /// </summary>
    [Fact]
    public void Pay_targets_go_by_priority_then_by_nearness_to_the_player()
    {
        var player = new GameObject("player").AddComponent<PlayerController>();
        player.transform.position = new Vector3(20, 0, 0);
        Area(new Vector3(1, 0, 0), priority: 2); // nearest to the worker, but a border
        Area(new Vector3(4, 0, 0));
        var byPlayer = Area(new Vector3(15, 0, 0));
        _bot.state = State.searchingPurchasable;

        _bot.SearchBuilding();

        Assert.Same(byPlayer, _bot.targetPurchasable);
        Assert.Equal(State.foundPurchasable, _bot.state);
    }

    /// <summary>
    /// Both excluded areas are nearer than the open one, at 1 and 2 against 9, so distance alone
    /// would have chosen them.
    /// </summary>
    [Fact]
    public void Areas_closed_to_workers_and_areas_unlocked_by_ads_are_never_targets()
    {
        var closed = Area(new Vector3(1, 0, 0));
        closed.botsAllowed = false;
        var monument = Area(new Vector3(2, 0, 0));
        monument.rewarded = true;
        var open = Area(new Vector3(9, 0, 0));
        _bot.state = State.searchingPurchasable;

        _bot.SearchBuilding();

        Assert.Same(open, _bot.targetPurchasable);
    }

    /// <summary>
    /// The area of district 0 is nearer and was created first, so only the binding can make the
    /// worker choose district 1, at 12.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_bound_worker_pays_into_its_own_district_when_it_can(bool restricted, int expectedDistrict)
    {
        _bot.properties.botDistrict = 1;
        _bot.properties.districtRestricted = restricted;
        Area(new Vector3(2, 0, 0), district: 0);
        Area(new Vector3(12, 0, 0), district: 1);

        _bot.SearchBuilding();

        Assert.Equal(expectedDistrict, _bot.targetPurchasable!.DistrictId);
    }

    /// <summary>
    /// The binding is a preference here and not a ban: with nothing to pay in district 1, the
    /// worker falls back to district 0 instead of keeping its money.
    /// </summary>
    [Fact]
    public void A_bound_worker_with_no_area_of_its_own_pays_anywhere()
    {
        _bot.properties.botDistrict = 1;
        _bot.properties.districtRestricted = true;
        var other = Area(new Vector3(2, 0, 0), district: 0);

        _bot.SearchBuilding();

        Assert.Same(other, _bot.targetPurchasable);
    }
}
