/*
 * Clears static state, which outlives any scene, by calling the reset of each class that has one
 * and by setting DravikTime's static members directly.
 */
using DravikCity.Ads;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.TimeSystem;

namespace DravikCity.Game.Shell;

/// <summary>Puts the game shell's class-level state back to its start (tests, and a host starting over).</summary>
public static class ShellStatics
{
    public static void Reset()
    {
        GameManager.ResetStatics();
        AdsManager.ResetStatics();
        AdsStatics.Reset();
        TimeSpentReporter.ResetStatics();
        DravikTime.Instance = null;
        DravikTime.OnIsRightToLeftLanguages = null;
        DravikTime.OnHourTextLocalization = null;
        DravikTime.OnDayTextLocalization = null;
        // A new client on the default host replaces whatever time service was set before, so a
        // swapped one does not leak into the next run.
        DravikTime.TimeService = new ServerTimeClient(DravikTime.DefaultHost);
        MMVibrationManager.ResetStatics();
        Hud.UIController.ResetStatics();
        Hud.RatePopupController.ResetStatics();
        Shop.JsonConfigAdaptor.ResetStatics();
    }
}
