/*
 * Checks the text and colour of the carried-money display inside a small running world. Tests step
 * once to start the world, then load the stack from the pool or raise booster events and read the
 * bar straight away. Bag totals and capacity are static, so state is reset around each test and
 * the shared collection keeps these tests from running in parallel.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.City;

[Collection("Statics")]
public sealed class MoneyBarTests : IDisposable
{
    public MoneyBarTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    [Fact]
    public void Shows_carried_money_against_the_capacity_in_white_until_the_capacity_is_reached()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        Assert.Equal("0 / 1.0K", scene.Bar.Text);

        scene.Load(scene.Money, 5);
        Assert.Equal("500 / 1.0K", scene.Bar.Text);
        Assert.Equal(Color.white, scene.Bar.TextColor);

        // Ten notes of 100 make exactly the capacity of 1,000, and red is expected at equality
        // already.
        scene.Load(scene.Money, 5);
        Assert.Equal("1.0K / 1.0K", scene.Bar.Text);
        Assert.Equal(Color.red, scene.Bar.TextColor);
    }

    [Fact]
    public void Reads_unlimited_while_the_capacity_booster_runs()
    {
        var scene = new MoneyFlowScene();
        scene.Step();
        scene.Load(scene.Money, 10);

        CollectableBooster.RaiseCapacityBoosterActivated();
        Assert.Equal("1.0K / Unlimited", scene.Bar.Text);
        Assert.Equal(Color.white, scene.Bar.TextColor);
        Assert.Equal(1_001_000, PlayerBag.Capacity);

        CollectableBooster.RaiseCapacityBoosterEnded();
        Assert.Equal("1.0K / 1.0K", scene.Bar.Text);
        Assert.Equal(Color.red, scene.Bar.TextColor);
    }

    [Fact]
    public void Carrying_and_paying_the_same_amounts_again_shows_the_texts_already_made()
    {
        var scene = new MoneyFlowScene();
        // Three rounds of five notes pay 3 x 5 x 100 = 1,500, far below this price, so the area
        // keeps taking money throughout.
        var shop = scene.AddBuilding(2, 6f, price: 100_000);
        scene.Step();
        var first = new Dictionary<string, string>();
        for (var round = 0; round < 3; round++)
        {
            scene.Load(scene.Money, 5);
            See(scene.Bar.Text);
            scene.MoveTo(shop.PadCentre);
            for (var i = 0; i < 200 && !scene.Money.Empty; i++)
            {
                scene.Step();
                See(scene.Bar.Text);
            }

            Assert.True(scene.Money.Empty);
            // Stepping off ends the contact, so the next visit enters the area anew and paying
            // restarts.
            scene.MoveTo(new Vector3(-20f, 0f, -20f));
            scene.Step();
            See(scene.Bar.Text);
        }

        Assert.Contains("500 / 1.0K", first.Keys);
        Assert.Contains("0 / 1.0K", first.Keys);
        Assert.Equal(1500, shop.payArea.paid);

        void See(string text)
        {
            // Compares references, so an equal text built as a new string fails.
            if (first.TryGetValue(text, out var made))
            {
                Assert.Same(made, text);
            }
            else
            {
                first.Add(text, text);
            }
        }
    }
}
