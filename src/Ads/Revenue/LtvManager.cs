/*
 * Keeps running totals of ad and purchase revenue in memory and writes each change straight to the
 * preferences. The single instance loads the stored values once, and both update methods drop
 * amounts that RevenueAmount rejects. Ad revenue also sets off the revenue events, while purchases
 * change only their total and the buyer flag.
 */
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads.Revenue;

/// <summary>The player's lifetime ad and purchase revenue, kept in the preferences.</summary>
public sealed class LtvManager
{
    private static LtvManager? _instance;

    private LtvManager()
    {
        LifeTimeRevenue = RevenueAmount.ReadStored(Prefs.LtvManagerLtv);
        // -1 marks a conversion value that was never stored, as distinct from a stored 0.
        ConversionValue = Preferences.GetInt(Prefs.LtvManagerCv, -1);
        IapLifetimeRevenue = RevenueAmount.ReadStored(Prefs.LtvManagerIapLtv);
        // The flag itself is not stored; on each load it follows from the purchase total.
        IsBuyer = IapLifetimeRevenue > 0;
    }

    public float LifeTimeRevenue { get; private set; }

    public int ConversionValue { get; private set; }

    public float IapLifetimeRevenue { get; private set; }

    public bool IsBuyer { get; private set; }

    public static LtvManager GetInstance() => _instance ??= new LtvManager();

    public void UpdateRevenue(float revenue)
    {
        if (!RevenueAmount.Accept(revenue, Tags.Ltv))
        {
            return;
        }

        LifeTimeRevenue += revenue;
        Preferences.SetFloat(Prefs.LtvManagerLtv, LifeTimeRevenue);
        // The events come after the total is raised and stored, so code they run that reads
        // LifeTimeRevenue sees this amount included.
        var events = DravikEventUtils.GetInstance();
        events.SendRevenueEvents(revenue);
        events.CheckDynamicEvents();
    }

    public void UpdateIAPRevenue(float revenue)
    {
        if (!RevenueAmount.Accept(revenue, Tags.Ltv))
        {
            return;
        }

        IsBuyer = true;
        IapLifetimeRevenue += revenue;
        Preferences.SetFloat(Prefs.LtvManagerIapLtv, IapLifetimeRevenue);
    }

    public void UpdateConversionValue(int value)
    {
        ConversionValue = value;
        Preferences.SetInt(Prefs.LtvManagerCv, value);
    }

    /// <summary>
    /// Drops only the instance. The stored totals remain, and the next GetInstance loads them
    /// again.
    /// </summary>
    internal static void Reset() => _instance = null;
}
