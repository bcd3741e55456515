/*
 * Tests what a worker does on touching things: paying from its bag into an area, picking up notes,
 * and filling or emptying the bag. The constructor builds a worker with a trigger sphere and a
 * child bag on a headless host, and the tests then place areas or notes around the origin and step
 * time, so that contacts come from the physics and not from direct calls. Bag capacity and helper
 * speed are checked against upgrade levels as well. City statics are reset before and after each
 * test, because upgrades and districts are kept in them.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.Tests.Workers;

[Collection("Statics")]
public sealed class WorkerContactTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly DistrictBot _bot;
    private readonly BotBag _bag;

    public WorkerContactTests()
    {
        CityStatics.Reset();
        RemoteVariables.ResetToInitialValues();
        _host.Engine.MakeCurrent();
        var go = new GameObject("Worker");
        var contact = go.AddComponent<SphereCollider>();
        contact.isTrigger = true;
        contact.radius = 0.7f;
        var bagObject = new GameObject("Bag");
        bagObject.transform.SetParent(go.transform, false);
        _bag = bagObject.AddComponent<BotBag>();
        _bag.defaultCapacity = 3;
        _bag.removeCD = 0.1f;
        _bot = go.AddComponent<DistrictBot>();
        _bot.bag = _bag;
        // One step lets the new components start, and the bag takes its capacity from the staff
        // level before a test loads it.
        _host.Step();
    }

    public void Dispose()
    {
        _host.Engine.Quit();
        CityStatics.Reset();
    }

    /// <summary>
    /// Puts notes worth 100 straight into the bag without any contact. Asking for more than fits is
    /// allowed: the bag refuses the rest.
    /// </summary>
    private void Load(int items)
    {
        for (var i = 0; i < items; i++)
        {
            var item = new GameObject("note").AddComponent<CollectableMoney>();
            item.amount = 100;
            _bag.Add(item);
        }
    }

    /// <summary>
    /// The box reaches from -0.5 to 1.5 along Z and 1.5 to either side along X, so the worker
    /// standing at the origin is inside it from the start.
    /// </summary>
    private TestArea AreaHere(bool rewarded)
    {
        var go = new GameObject("area");
        go.layer = CityLayers.PayArea;
        go.transform.position = new Vector3(0, 0, 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3, 1, 2);
        var area = go.AddComponent<TestArea>();
        area.rewarded = rewarded;
        return area;
    }

    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 0)]
    public void Standing_in_a_pay_area_pays_one_item_per_pause_but_never_into_an_area_unlocked_by_an_ad(bool rewarded, int paid)
    {
        Assert.Equal(3, _bag.capacity); // staff level 1 of a district with no record
        Load(3);
        var emptied = 0;
        _bag.BagEmptied += () => emptied++;
        var area = AreaHere(rewarded);

        // With a pause of 0.1 seconds between payments, 0.11 seconds leave room for one note only.
        // The next 0.5 seconds are ample for the other two, which brings the area to 300 and
        // raises the emptied event once.
        _host.StepSeconds(0.11f);
        if (!rewarded)
        {
            Assert.Equal(2, _bag.Count);
        }

        _host.StepSeconds(0.5f);

        Assert.Equal(paid, area.paid);
        Assert.Equal(rewarded ? 3 : 0, _bag.Count);
        Assert.Equal(rewarded ? 0 : 1, emptied);
    }

    [Fact]
    public void An_exhausted_worker_neither_pays_nor_picks_up()
    {
        Load(2);
        _bot.properties.energy_duration_remain = 0f;
        var area = AreaHere(false);
        // The note lies at the origin, inside the worker's trigger sphere, so only the missing
        // energy keeps it from being collected.
        var loose = new GameObject("loose note");
        loose.layer = CityLayers.LooseItem;
        var note = loose.AddComponent<CollectableMoney>();
        var c = loose.AddComponent<SphereCollider>();
        c.isTrigger = true;

        _host.StepSeconds(0.5f);

        Assert.Equal(0, area.paid);
        Assert.False(note.isCollected);
        Assert.Equal(2, _bag.Count);
    }

    /// <summary>
    /// Capacity is the default plus five times the level, held at 1 or more: 10 + 2 * 5 = 20, while
    /// 3 - 5 = -2 becomes 1. SetDefault and Upgrade must agree for the same level.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(10, 2, 20)]
    [InlineData(3, -1, 1)] // staff level 0 of a small bag: still one item, never a "full" empty bag
    [InlineData(1, -5, 1)]
    public void Bag_capacity_grows_by_five_per_level_and_never_drops_below_one(int defaultCapacity, int level, int expected)
    {
        _bag.defaultCapacity = defaultCapacity;
        _bag.SetDefault(level);
        Assert.Equal(expected, _bag.capacity);
        _bag.Upgrade(level);
        Assert.Equal(expected, _bag.capacity);
    }

    [Fact]
    public void A_helper_follows_the_players_worker_upgrade_level()
    {
        Upgrades.AddPlayerUpgradeData(UpgradeType.Bot1, new UpgradeBarData { defaultLevel = 2 });
        var go = new GameObject("Helper");
        var agent = go.AddComponent<DravikCity.Platform.Navigation.NavAgent>();
        agent.speed = 3f;
        var bag = new GameObject("Bag").AddComponent<BotBag>();
        bag.transform.SetParent(go.transform, false);
        bag.defaultCapacity = 8;
        var helper = go.AddComponent<HelperBot>();
        helper.agent = agent;
        helper.bag = bag;
        _host.Step();

        // Level 1 is the base, so level 2 adds one step to both values: 3 + 0.2 for speed and 8 +
        // 5 for capacity. Level 3 adds two.
        Assert.Equal(3.2f, agent.speed, 3);
        Assert.Equal(13, bag.capacity);

        Upgrades.GetPlayerUpgradeData(UpgradeType.Bot1)!.defaultLevel = 3;
        // Changing the level alone doesn't touch the helper; it recalculates when the upgrade
        // event is raised.
        UpgradeBar.RaiseUpgraded(UpgradeType.Bot1, 1f, 0);
        Assert.Equal(3.4f, agent.speed, 3);
        Assert.Equal(18, bag.capacity);
        Assert.Equal(1 << CityLayers.PayArea, helper.maskBuilding);
    }

    [Fact]
    public void The_bag_raises_full_on_the_last_item_it_can_hold_and_takes_no_more()
    {
        var filled = 0;
        _bag.BagFilled += () => filled++;
        // Five notes are offered to a bag for three. The third raises the event and sends the
        // worker off to pay; the fourth and fifth change nothing.
        Load(5);

        Assert.Equal(3, _bag.Count);
        Assert.Equal(1, filled);
        Assert.Equal(State.searchingPurchasable, _bot.state);
        _host.StepSeconds(0.45f);
        Assert.Equal(0.2f, _bag.collectables[2].transform.localPosition.Y, 3);
    }
}
