using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.City;

/// <summary>The whole money flow in one small world: a pad fills, the stack picks up, pays in, and it is all kept.</summary>
[Collection("Statics")]
public sealed class MoneyFlowSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravik-city-" + Guid.NewGuid().ToString("N"));

    public MoneyFlowSceneTests()
    {
        MoneyFlowScene.ResetStatics();
        Directory.CreateDirectory(_dir);
        DataDirectory.Use(_dir);
        Storage.Persistent = true;
        Storage.Reopen();
    }

    public void Dispose()
    {
        MoneyFlowScene.ResetStatics();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_pad_fills_the_stack_picks_up_until_full_pays_until_bought_and_the_purchase_survives_a_restart()
    {
        var (scene, producer, shop) = Build();
        scene.Step();

        // The producer stands from the start (price 0) and lays one note a second up to 12.
        scene.StepSeconds(12.1f);
        Assert.Equal(12, producer.generator.moneyList.Count);
        scene.StepSeconds(2f);
        Assert.Equal(12, producer.generator.moneyList.Count);

        // Standing on the pad takes a note every 0.1 s until the stack is full.
        scene.MoveTo(producer.PadCentre);
        scene.StepSeconds(1.5f);
        Assert.Equal(10, scene.Money.Count);
        Assert.True(scene.Money.IsFull);
        Assert.Equal(1000, PlayerBag.Total);
        Assert.Equal(12 - 10 + 1, producer.generator.moneyList.Count); // it laid one more meanwhile
        scene.StepSeconds(0.5f); // the last ones land
        Assert.All(scene.Money.collectables, i => Assert.Same(scene.Money.transform, i.transform.parent));
        Assert.True(Vector3.Distance(new Vector3(0f, 0.9f, 0f), scene.Money.collectables[^1].transform.localPosition) < 1e-4f);

        // Paying into the shop's area: one note every 0.1 s.
        scene.MoveTo(shop.PadCentre);
        scene.StepSeconds(0.55f);
        Assert.InRange(shop.payArea.paid, 400, 600);
        scene.StepSeconds(1f);
        Assert.Equal(1000, shop.payArea.paid);
        Assert.True(scene.Money.Empty);
        Assert.Equal("$ 1,000/1,500", shop.payArea.PriceText);

        // Back for more once the pad has filled again.
        scene.StepSeconds(10f);
        Assert.Equal(12, producer.generator.moneyList.Count);
        scene.MoveTo(producer.PadCentre);
        scene.StepSeconds(1.5f);
        Assert.Equal(10, scene.Money.Count);
        scene.MoveTo(shop.PadCentre);
        Assert.True(scene.RunUntil(() => shop.payArea.Purchased, maxFrames: 100));
        scene.MoveTo(new Vector3(-20f, 0f, -20f));

        Assert.False(shop.payArea.gameObject.activeSelf);
        Assert.Equal(5, scene.Money.Count); // the rest stays on the stack
        Assert.True(shop.generator.Producing);
        scene.StepSeconds(3.1f);
        Assert.Equal(3, shop.generator.moneyList.Count);
        scene.StepSeconds(0.5f); // every flight has landed
        Assert.Equal(5 + producer.generator.moneyList.Count + shop.generator.moneyList.Count, scene.Pool.CountInUse());

        // Quit, then start the world again from what was stored.
        scene.Engine.Quit();
        Storage.Reopen();
        var (again, producer2, shop2) = Build();
        again.Step();

        Assert.Equal(1500, shop2.payArea.paid);
        Assert.False(shop2.payArea.gameObject.activeSelf);
        Assert.True(shop2.generator.Producing);
        Assert.Equal(3, shop2.generator.moneyList.Count);
        Assert.Equal(producer.generator.moneyList.Count, producer2.generator.moneyList.Count);
        Assert.Equal(0, again.Money.Count); // carried money is never kept
        Assert.Equal(0, PlayerBag.Total);
    }

    [Fact]
    public void A_partly_paid_area_keeps_its_amount_across_a_restart()
    {
        var (scene, producer, shop) = Build();
        scene.Step();
        scene.StepSeconds(6.1f);
        scene.MoveTo(producer.PadCentre);
        scene.StepSeconds(1f);
        var carried = PlayerBag.Total;
        Assert.InRange(carried, 600, 800);
        scene.MoveTo(shop.PadCentre);
        scene.StepSeconds(1f);
        Assert.Equal(carried, shop.payArea.paid);

        scene.Engine.SendApplicationPause(true);
        Storage.Reopen();
        var (again, _, shop2) = Build();
        again.Step();

        Assert.Equal(carried, shop2.payArea.paid);
        Assert.True(shop2.payArea.gameObject.activeSelf);
        Assert.False(shop2.generator.gameObject.activeSelf);
        Assert.Equal("$ " + carried + "/1,500", shop2.payArea.PriceText);
    }

    private static (MoneyFlowScene Scene, TestBuilding Producer, TestBuilding Shop) Build()
    {
        TestBuilding producer = null!;
        TestBuilding shop = null!;
        var scene = new MoneyFlowScene(beforeWake: s =>
        {
            producer = s.AddBuilding(1, 0f, 0, capacity: 12, perSecond: 100f);
            shop = s.AddBuilding(2, 10f, 1500, capacity: 8, perSecond: 100f);
        });
        return (scene, producer, shop);
    }
}
