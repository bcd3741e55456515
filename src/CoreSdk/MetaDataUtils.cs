/*
 * Passes reads and writes straight to Preferences and keeps no copy of its own, so the shared
 * instance carries no counter state. The getters give 0 for a key that has not been stored.
 * SetToPrefs chooses the store call by the value's runtime type, while IncrementByOne reads, adds
 * one and writes back.
 */
using System.Globalization;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk;

/// <summary>The facade's persisted counters in the preferences store.</summary>
public sealed class MetaDataUtils
{
    private static MetaDataUtils? _instance;

    private MetaDataUtils()
    {
    }

    public static MetaDataUtils GetInstance() => _instance ??= new MetaDataUtils();

    public int GetCurrentLevel() => Preferences.GetInt(QuorvaneConstants.Prefs.CurrentLevel, 0);

    public int GetLevelCompleteCount() => Preferences.GetInt(QuorvaneConstants.Prefs.LevelCompleteCount, 0);

    public int GetTotalInterstitialCount() => Preferences.GetInt(QuorvaneConstants.Prefs.InterstitialWatchCounter, 0);

    public int GetTotalRewardedCount() => Preferences.GetInt(QuorvaneConstants.Prefs.RewardedWatchCounter, 0);

    /// <summary>Writes an integer, float or text preference by the value's type.</summary>
    public void SetToPrefs(string key, object? value)
    {
        switch (value)
        {
            case int i:
                Preferences.SetInt(key, i);
                break;
            case float f:
                Preferences.SetFloat(key, f);
                break;
            case double d:
                // Narrowed to float, so digits past about the seventh are lost: 0.123456789 is
                // stored as roughly 0.12345679.
                Preferences.SetFloat(key, (float)d);
                break;
            case string s:
                Preferences.SetString(key, s);
                break;
            // Null, long and bool values land here: nothing is written, and the return skips the
            // success log below.
            default:
                QuorvaneLog.LogError(QuorvaneConstants.Tags.Offer, string.Format(CultureInfo.InvariantCulture,
                    QuorvaneConstants.Messages.SetToPrefsUnsupported, key, value?.GetType().Name ?? "null"));
                return;
        }

        QuorvaneLog.Log(QuorvaneConstants.Tags.Offer, string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.SetToPrefs, key, value));
    }

    /// <summary>
    /// A missing key counts as 0, so the first call stores 1.
    /// </summary>
    public void IncrementByOne(string key) => Preferences.SetInt(key, Preferences.GetInt(key, 0) + 1);

    /// <summary>
    /// Drops only the object; the stored counters stay for the next instance.
    /// </summary>
    internal static void Reset() => _instance = null;
}
