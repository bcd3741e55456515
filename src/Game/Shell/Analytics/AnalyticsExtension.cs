using DravikCity.CoreSdk;

namespace DravikCity.Game.Shell.Analytics;

/// <summary>The game's analytics catalogue, as far as the money flow needs it.</summary>
public static class AnalyticsExtension
{
    public static void UnlockMonument() => Quorvane.Event("rw_unlock_monument", -1, null, "");
}
