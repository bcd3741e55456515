/*
 * Checks that a bought building's pad starts in one frame without allocating, and that once
 * started it saves its record when the avatar upgrades, while a pad that is not active does not.
 */
using DravikCity.Game.City;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class PadStartTests
{
    [Fact]
    public void A_bought_buildings_pad_starts_without_allocating_and_saves_on_the_avatars_upgrades()
    {
        using var f = new WorldFixture(1f / 60f);
        var world = f.OpenWithFirstDistrictFinished(bought: 5);
        f.StepSeconds(90f);
        var pad = world.Buildings[5].generator!;
        Assert.False(pad.gameObject.activeSelf);

        pad.gameObject.SetActive(true);
        // The pad's start falls in the next Step, so that frame alone is measured, on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Started, it writes its record when the avatar upgrades, as before; a pad not bought yet does not.
        var waiting = world.Buildings[6].generator!;
        Assert.False(waiting.gameObject.activeSelf);
        pad.generatorData.moneyCount = 4321;
        waiting.generatorData.moneyCount = 4321;
        UpgradeBar.RaiseUpgraded(UpgradeType.capacity, 1f, 0);
        Assert.Equal(4321, Saved(pad));
        Assert.NotEqual(4321, Saved(waiting));
    }

    /// <summary>
    /// Gives -1 when no record can be loaded, so the waiting pad passes without one.
    /// </summary>
    private static int Saved(Generator pad) =>
        SaveFile.TryLoad<GeneratorData>(pad.generatorData_key!, out var record, out _) && record is not null ? record.moneyCount : -1;
}
