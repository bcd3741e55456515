using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>
/// Remote numbers the ads read as amounts. "NaN" and "Infinity" parse as numbers, yet an infinite wait never ends and
/// a NaN threshold is never reached; such a value, or one below the least that makes sense, falls back to the default.
/// </summary>
internal static class RemoteNumbers
{
    public static double Finite(string key, double def, double min = double.NegativeInfinity)
    {
        var value = RemoteConfig.GetInstance().GetDouble(key, def);
        if (double.IsFinite(value) && value >= min)
        {
            return value;
        }

        QuorvaneLog.LogError(Tags.Events, Messages.RemoteNumberFallback + key);
        return def;
    }

    /// <summary>A remote whole number, or the default (with a line) when it is below <paramref name="min"/>.</summary>
    public static int AtLeast(string key, int def, int min)
    {
        var value = RemoteConfig.GetInstance().GetInt(key, def);
        if (value >= min)
        {
            return value;
        }

        QuorvaneLog.LogError(Tags.Events, Messages.RemoteNumberFallback + key);
        return def;
    }
}
