/*
 * Checks that the preview options bring a save and a world into the state the feature needs, and
 * do so without harming progress already made. PreviewSave.OpenWorld and FeaturePreview.Prepare
 * change the save, so they run before the world is opened. FeaturePreview.Drive and
 * CityShortcuts.Drive act on the open world, and a step follows before the result is read.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;

namespace DravikCity.Game.Tests.World;

/// <summary>The command line's looks at a feature work on a fresh profile: they move the save to what they need.</summary>
[Collection("Statics")]
public sealed class PreviewTests
{
    /// <summary>
    /// District ids run on from world to world, so the expected level is the lowest id in the
    /// opened layout and not zero.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Opening_a_later_world_on_a_fresh_save_starts_in_its_first_district_with_moving_on_switched_on(int world)
    {
        using var f = new WorldFixture();
        Assert.True(PreviewSave.OpenWorld(world));

        var built = f.Open(GameManager.CityNo);
        f.StepSeconds(1f);

        Assert.Equal(world, built.Layout.World);
        Assert.True(RemoteVariables.multi_world_active);
        var first = built.Layout.Districts.Min(d => d.Id);
        Assert.Equal(first, CityController.CityLevel);
        Assert.True(built.Districts[first].Unlocked);
        Assert.Same(built.Districts[first], built.City.level);
    }

    /// <summary>
    /// The save stands at level 5, beyond the level 3 where world 1 begins, and must stay there. A
    /// refused world returns false and leaves the world number as it was.
    /// </summary>
    [Fact]
    public void Opening_a_world_never_takes_a_played_save_back_and_a_world_without_a_layout_is_refused()
    {
        using var f = new WorldFixture();
        WorldFixture.SaveProgress(1, 5, 2);
        Assert.True(PreviewSave.OpenWorld(1));
        Assert.Equal(5, CityController.CityLevel);

        Assert.False(PreviewSave.OpenWorld(GameManager.MaxCities + 1));
        Assert.Equal(1, GameManager.CityNo);
    }

    [Fact]
    public void The_monument_panel_preview_on_a_fresh_save_buys_the_monument_and_opens_its_panel()
    {
        using var f = new WorldFixture();
        var preview = new FeaturePreview("monument-panel");
        preview.Prepare();
        f.Open(0);
        for (var i = 0; i < 150; i++)
        {
            preview.Drive(f.Engine);
            f.Step();
        }

        // Single also checks that the world has exactly one building paid for in diamonds.
        var monument = f.World.Buildings.Values.Single(b => b.currencyType == CollectableCurrencyType.diamond);
        Assert.True(monument.gameObject.activeInHierarchy);
        Assert.True(monument.purchasable!.Purchased);
        Assert.True(MonumentUpgradeArea.isActive);
    }

    /// <summary>
    /// No scooter is active beforehand, so the one found afterwards must have been brought by the
    /// shortcut, within 2 units of where the avatar stood.
    /// </summary>
    [Fact]
    public void Riding_a_scooter_on_a_fresh_save_brings_one_beside_the_avatar_and_mounts_it()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(1f);
        Assert.DoesNotContain(DriveableController.instance!.driveables, s => s.gameObject.activeSelf);

        var from = world.Player.transform.position;
        new CityShortcuts(openMap: false, ride: true).Drive();
        f.Step();

        Assert.True(world.Player.Driving);
        var scooter = DriveableController.instance.driveables.Single(s => s.gameObject.activeSelf);
        Assert.False(scooter.Empty);
        Assert.InRange(System.Numerics.Vector3.Distance(from, scooter.transform.position), 0f, 2f);
    }
}
