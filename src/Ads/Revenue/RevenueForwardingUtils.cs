/*
 * Collects ad revenue and forwards the pending sum as a purchase when it is large enough.
 * UpdateRevenue adds and stores the amount, SetLock decides whether forwarding is allowed, and
 * TryForward sends the sum, clears it and switches to the smaller or larger follow-up threshold.
 * Pending revenue, the lock and the first-forward flag live in the preferences, so a later session
 * continues where the last one stopped.
 */
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads.Revenue;

/// <summary>
/// Accumulates ad revenue and reports it to the social-platform SDK as a purchase once enough is pending: the
/// configured threshold within the first day, then every frequency amount at any time.
/// </summary>
public sealed class RevenueForwardingUtils
{
    /// <summary>
    /// 24 x 60 x 60 x 1000 milliseconds.
    /// </summary>
    private const long FirstDayMs = 86_400_000L;

    private static RevenueForwardingUtils? _instance;

    /// <summary>
    /// Starts as the configured threshold and equals _frequency from the first forward on.
    /// </summary>
    private double _threshold;
    private readonly double _frequency;
    private double _revenueToSend;
    private double _lifeTimeRevenue;
    private bool _isRevenueForwardingUnlocked;
    private bool _firstForwarding;
    private bool _firstOpenWarned;

    private RevenueForwardingUtils(double threshold, int frequencyPercentage)
    {
        _threshold = threshold;
        // The frequency is a percentage of the threshold: 0.5 with 50 percent gives 0.25 for each
        // later forward.
        _frequency = frequencyPercentage * threshold / 100.0;
        _lifeTimeRevenue = RevenueAmount.ReadStored(Prefs.LtvStorage);
        _revenueToSend = RevenueAmount.ReadStored(Prefs.RevenueToSend);
        _isRevenueForwardingUnlocked = ReadBool(Prefs.ForwardingLock);
        _firstForwarding = ReadBool(Prefs.FirstForward);
        // A first forward made in an earlier session still counts, so the follow-up amount applies
        // from the start.
        if (_firstForwarding)
        {
            _threshold = _frequency;
        }

        QuorvaneLog.Log(Tags.RevenueForwarding, Messages.ForwardingUnlockedValue + (_isRevenueForwardingUnlocked ? "True" : "False"));
    }

    public double Threshold => _threshold;

    public double Frequency => _frequency;

    public double RevenueToSend => _revenueToSend;

    public double LifeTimeRevenue => _lifeTimeRevenue;

    public bool IsUnlocked => _isRevenueForwardingUnlocked;

    /// <summary>The instance, created with these values on the first call; later arguments are ignored.</summary>
    public static RevenueForwardingUtils GetInstance(double threshold, int frequencyPercentage) =>
        _instance ??= new RevenueForwardingUtils(threshold, frequencyPercentage);

    /// <summary>
    /// Gives null rather than creating an instance, for callers that have no threshold and
    /// percentage to pass.
    /// </summary>
    internal static RevenueForwardingUtils? Existing => _instance;

    public void UpdateRevenue(Mediation.MediationAdInfo? adInfo)
    {
        if (adInfo is not null)
        {
            UpdateRevenue((float)adInfo.Revenue);
        }
    }

    public void UpdateRevenue(float revenue)
    {
        if (!RevenueAmount.Accept(revenue, Tags.RevenueForwarding))
        {
            return;
        }

        // Both sums are raised and stored before SetLock, which compares the new pending sum, and
        // TryForward relies on the lock SetLock has just set.
        _lifeTimeRevenue += revenue;
        _revenueToSend += revenue;
        Preferences.SetFloat(Prefs.LtvStorage, (float)_lifeTimeRevenue);
        Preferences.SetFloat(Prefs.RevenueToSend, (float)_revenueToSend);
        SetLock();
        TryForward();
    }

    private void SetLock()
    {
        // Before the first forward the threshold must be reached within the first day; afterwards
        // the day no longer matters. With threshold 0.5 and frequency 0.25, a pending 0.5 on day
        // one unlocks, and then each 0.25 does. If the first day ends without a forward, revenue
        // still adds up but stays locked.
        _isRevenueForwardingUnlocked = (IsInFirstDay() || _firstForwarding) && _revenueToSend >= _threshold;
        Preferences.SetString(Prefs.ForwardingLock, _isRevenueForwardingUnlocked ? "True" : "False");
    }

    private void TryForward()
    {
        if (!_isRevenueForwardingUnlocked)
        {
            return;
        }

        // The whole pending sum goes out, not just the threshold: with 0.6 pending and a threshold
        // of 0.5, 0.6 is sent and nothing carries over.
        var x = _revenueToSend;
        QuorvaneCore.Instance?.SocialPlatformQuorvaneAdapter?.LogPurchase((float)x, Events.Usd);

        // A missing level record must not stop the forward (and with it the rest of the impression's fan-out).
        var level = MonitoringUtils.GetInstance().currentLevel?.level ?? 0;
        Quorvane.Event(Events.RevenueForwarding, level, Params.New()
            .Set(Events.LifetimeRevenue, _lifeTimeRevenue)
            .Set(Events.RevenueToSend, x)
            .Set(Events.Frequency, _frequency)
            .Set(Events.Threshold, _threshold));

        // State changes only after the event is built, so the event reports the threshold that was
        // actually reached and not the follow-up one.
        _revenueToSend = 0;
        Preferences.SetFloat(Prefs.RevenueToSend, 0f);
        _firstForwarding = true;
        _threshold = _frequency;
        Preferences.SetString(Prefs.FirstForward, "True");
        // Checks again with nothing pending, so a positive frequency closes the lock, and the
        // stored flag, until enough revenue has built up.
        SetLock();
    }

    /// <summary>
    /// Compares the first-open time in its file with the current time. A missing or blank file
    /// counts as past the first day.
    /// </summary>
    private bool IsInFirstDay()
    {
        var text = Utils.ReadFromFile(QuorvaneConstants.Files.FirstOpenTime);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (!long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var firstOpen))
        {
            // A broken file would otherwise fail every impression; it counts as past the first day, said once.
            if (!_firstOpenWarned)
            {
                _firstOpenWarned = true;
                QuorvaneLog.LogError(Tags.RevenueForwarding, Messages.FirstOpenUnreadable);
            }

            return false;
        }

        // The limit itself is outside: 86,399,999 ms after first open is still the first day,
        // 86,400,000 ms is not.
        return Utils.Timestamp - firstOpen < FirstDayMs;
    }

    /// <summary>
    /// Parsing ignores case, so it accepts the "True" and "False" this class stores; a missing or
    /// unreadable text gives false.
    /// </summary>
    private static bool ReadBool(string key) =>
        bool.TryParse(Preferences.GetString(key, "false"), out var value) && value;

    internal static void Reset() => _instance = null;
}
