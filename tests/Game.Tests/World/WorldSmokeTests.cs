/*
 * Opens world 0 on fresh in-memory stores, runs it for one second and checks its starting state:
 * no logged errors, the first district unlocked and the second not, and a first building that is
 * unpaid and grey.
 */
using DravikCity.Game.City;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class WorldSmokeTests
{
    [Fact]
    public void World0OpensWithItsFirstDistrictAndGreyBuildings()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(1f);
        Assert.Empty(f.Errors);
        Assert.Equal(0, CityController.CityLevel);
        Assert.True(world.Districts[0].Unlocked);
        Assert.False(world.Districts[1].Unlocked);
        var cafe = world.Buildings[0];
        Assert.False(cafe.Purchased);
        Assert.Equal(1000, cafe.purchasable!.price);
        Assert.All(cafe.meshes, m => Assert.Equal(0f, m.Saturation));
        Assert.Equal("$ 0/1,000", cafe.purchasable.PriceText);
    }
}
