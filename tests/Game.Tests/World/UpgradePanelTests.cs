using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Hud;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class UpgradePanelTests
{
    [Fact]
    public void Debug()
    {
        using var f = new WorldFixture(0.02f);
        f.Open(0);
        var visit = new UpgradePadVisit();
        for (var i = 0; i < 200; i++)
        {
            visit.Drive(f.Engine);
            f.Step();
        }

        var pad = f.World.Districts[0].upgradeZone!;
        Assert.True(visit.Done);
        Assert.Equal(pad.transform.position, f.World.Player.transform.position);
        Assert.Equal(UpgradeState.showing, pad.state);
        Assert.True(UIController.instance!.upgradePanel!.gameObject.activeSelf);
    }
}
