/*
 * Checks the end of the game's content: completing the final world must not move the player to a
 * world without a layout, and a save that already names such a world must open the final one. Both
 * tests write the saves first and then let the game load, counting scene loads to catch repeated
 * loading. The last world is taken from the shipped layouts, so the tests follow the list when it
 * grows.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Loading;

namespace DravikCity.Game.Tests.World;

/// <summary>Finishing the last world that has a layout, and saves that name a world past it.</summary>
[Collection("Statics")]
public sealed class LastWorldTests
{
    /// <summary>
    /// The tests treat this last entry as the highest world number too, since they add to it to get
    /// numbers without a layout.
    /// </summary>
    private static readonly WorldLayout LastWorld = WorldLayoutLoader.Shipped[^1];

    // Every money building of the last world saved as bought, except one (-1: none), with its first districts finished.
    private static void SaveLastWorldBoughtBut(int except)
    {
        foreach (var d in LastWorld.Districts)
        {
            foreach (var b in d.Buildings)
            {
                if (b.Currency == "money" && b.Id != except)
                {
                    // A building counts as bought when its full price is saved as paid. Buildings
                    // in other currencies are not written.
                    WorldFixture.SaveBought(b.Id, b.Price);
                }
            }
        }

        var lastDistrict = LastWorld.Districts[^1].Id;
        // The last argument leaves the final district open: with four districts, three are saved
        // as finished.
        WorldFixture.SaveProgress(LastWorld.World, lastDistrict, LastWorld.Districts.Count - 1);
    }

    /// <summary>
    /// Last throws if the final district has no money building, so a layout like that would stop
    /// the test here.
    /// </summary>
    private static int LastMoneyBuilding() => LastWorld.Districts[^1].Buildings.Last(b => b.Currency == "money").Id;

    [Fact]
    public void Finishing_the_last_world_keeps_its_number_shows_the_completed_screen_and_continuing_stays_there()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        var lastBuilding = LastMoneyBuilding();
        SaveLastWorldBoughtBut(lastBuilding);
        var world = f.Open(LastWorld.World);
        f.StepSeconds(1f);
        var building = world.Buildings[lastBuilding].purchasable!;
        building.Pay(building.price);
        Assert.True(world.City.WorldCompleted);
        // Taken after the completing payment, so the comparison at the end shows that loading the
        // finished world again does not raise the level a second time.
        var levelAfterCompletion = CityController.CityLevel;

        f.StepSeconds(3f);
        Assert.Equal(LastWorld.World, GameManager.CityNo);
        Assert.True(UIController.instance!.LevelCompletedShown);

        // The handler is added once the world is open, so it counts only the loads that continuing
        // causes: exactly one in 200 steps, back into the same scene.
        var loads = 0;
        f.Engine.Scenes.SceneLoaded += (_, _) => loads++;
        UIController.instance.LoadNextWorld();
        f.Step(200);

        Assert.Equal(1, loads);
        Assert.Equal(GameManager.WorldBuildIndex(LastWorld.World), f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(LastWorld.World, GameManager.CityNo);
        Assert.Equal(levelAfterCompletion, CityController.CityLevel);
        Assert.True(f.World.City.WorldCompleted);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(1)] // the next world number, as the faulty moving on saved it
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void A_save_naming_a_world_past_the_last_opens_the_last_world_once(int pastLast)
    {
        using var f = new WorldFixture(0.25f);
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        SaveLastWorldBoughtBut(-1);
        // Adds in long and caps at int.MaxValue. With the third case an int sum would wrap round
        // to a negative number for any world above 0, and the save would no longer name a world
        // past the last.
        GameManager.CityNo = (int)Math.Min((long)LastWorld.World + pastLast, int.MaxValue);
        var loads = 0;
        f.Engine.Scenes.SceneLoaded += (_, _) => loads++;

        // Starts at the loading scene, which has to turn the saved number into a world that
        // exists.
        f.Host.LoadScene(LoadingScene.BuildIndex);
        f.Step(200);

        Assert.Equal(GameManager.WorldBuildIndex(LastWorld.World), f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(LastWorld.World, GameManager.CityNo);
        // A few loads are allowed on the way to the world. A game that kept reloading would exceed
        // four within the 200 steps.
        Assert.InRange(loads, 1, 4);
        Assert.Empty(f.Errors);
    }
}
