/*
 * Clears static state class by class, since statics outlive the scene objects that filled them. A
 * class that gains static state has to be added here, or its values carry over into the next run.
 */
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Missions;

namespace DravikCity.Game.City;

/// <summary>Puts the class-level state of the money flow back to how a fresh process starts (tests, benchmarks).</summary>
internal static class CityStatics
{
    internal static void Reset()
    {
        PlayerBag.ResetStatics();
        CollectableBooster.ResetStatics();
        BoosterButton.ResetStatics();
        UpgradeBar.ResetStatics();
        Upgrades.ClearPlayerUpgradeData();
        MissionManager.ResetStatics();
        CityController.ResetStatics();
        PurchaseableBuild.ResetStatics();
        DistrictUpgradeBar.ResetStatics();
        HireableBot.ResetStatics();
        BotController.ResetStatics();
        DistrictBot.ResetStatics();
        // Drops all subscribers of the crime events, so a CrimeManager that has already started
        // would no longer clean up ended crimes.
        Crime.ResetStatics();
        MonumentUpgradeBar.ResetStatics();
        MonumentUpgradeArea.isActive = false;
        FuelBar.ResetStatics();
        NPC.ResetStatics();
        Driveable.ResetStatics();
        GameManager.TotalCollected = 0;
        FallbackLog.Reset();
    }
}
