namespace DravikCity.Game.Tests.World;

/// <summary>A building bought in a settled world: the purchase and the frames after it make no garbage.</summary>
[Collection("Statics")]
public sealed class PurchaseAllocationTests
{
    [Fact]
    public void A_purchase_with_its_people_pad_sparkle_and_events_allocates_nothing_once_the_world_has_settled()
    {
        using var f = new WorldFixture(1f / 60f);
        var world = f.OpenWithFirstDistrictFinished(bought: 4);
        f.UseFullOfflineQueue();
        f.StepSeconds(90f);

        // The first purchase of the session meets everything for the first time.
        var first = world.Buildings[4].purchasable!;
        first.Pay(first.price - first.paid);
        f.StepSeconds(5f);
        Assert.True(world.Buildings[4].Purchased);

        var area = world.Buildings[5].purchasable!;
        var pedestrians = f.Engine.FindObjectsOfType<DravikCity.Game.City.NPC>().Length;
        var before = GC.GetAllocatedBytesForCurrentThread();
        area.Pay(area.price - area.paid);
        f.StepSeconds(5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(world.Buildings[5].Purchased);
        Assert.True(world.Buildings[5].generator!.gameObject.activeSelf);
        Assert.InRange(f.Engine.FindObjectsOfType<DravikCity.Game.City.NPC>().Length, pedestrians + 1, int.MaxValue);
        Assert.Equal(0, allocated);
    }
}
