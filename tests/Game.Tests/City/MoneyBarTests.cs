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
}
