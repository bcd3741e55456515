using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads.Revenue;

/// <summary>
/// Guards the running revenue totals. A network reports an unknown revenue as -1 (and a broken one as NaN); added in,
/// either would poison the stored lifetime total for good, so such an amount counts as nothing, and a stored total
/// that is not a finite, non-negative number reads as zero.
/// </summary>
internal static class RevenueAmount
{
    public static bool IsCountable(double revenue) => double.IsFinite(revenue) && revenue >= 0;

    /// <summary>True when the amount may be added; otherwise logs it under the caller's tag.</summary>
    public static bool Accept(double revenue, string tag)
    {
        if (IsCountable(revenue))
        {
            return true;
        }

        QuorvaneLog.LogError(tag, Messages.RevenueNotCountable + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public static float ReadStored(string key)
    {
        var value = Preferences.GetFloat(key, 0f);
        return IsCountable(value) ? value : 0f;
    }
}
