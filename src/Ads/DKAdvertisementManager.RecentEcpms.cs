/*
 * Keeps two rolling lists of shown eCPMs, oldest first, one for interstitials and one for rewarded
 * ads. TrackShownEcpm appends a valid value, trims the list to the remotely configured window and
 * saves both lists as JSON; LoadPersistedRecentEcpms restores them once per manager.
 * ApplyRecentEcpms copies the current windows into a record, and the rewarded average serves the
 * no-fill guard for replacements.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>The eCPMs of the last shown interstitials and rewarded ads, carried by every record and kept in a file.</summary>
public sealed partial class DKAdvertisementManager
{
    public const int MaxRecentEcpmCount = 20;
    public const double MaxValidEcpm = 10000;
    public const string RecentEcpmsFileName = Files.RecentShownEcpms;

    private readonly List<double> _recentShownInterstitialEcpms = new();
    private readonly List<double> _recentShownRewardedEcpms = new();
    private bool _recentEcpmsLoaded;

    public IReadOnlyList<double> RecentShownInterstitialEcpms => _recentShownInterstitialEcpms;

    public IReadOnlyList<double> RecentShownRewardedEcpms => _recentShownRewardedEcpms;

    /// <summary>
    /// Accepts values above 0 up to and including 10000. Rejecting NaN and infinity also matters
    /// for saving, since System.Text.Json refuses to write them by default.
    /// </summary>
    public static bool IsValidEcpm(double value) => double.IsFinite(value) && value > 0 && value <= MaxValidEcpm;

    /// <summary>
    /// Clamped to 1 through 20, so a remote value of 0 still keeps one entry and 50 keeps twenty.
    /// </summary>
    public static int GetRecentEcpmWindowSize() =>
        Math.Clamp(RemoteConfig.GetInstance().GetInt(Remote.RecentEcpmCount, Remote.RecentEcpmCountDefault), 1, MaxRecentEcpmCount);

    /// <summary>
    /// The list should be one of the two recent-eCPM fields, because PersistRecentEcpms writes
    /// those fields and not this argument.
    /// </summary>
    public void TrackShownEcpm(List<double> list, double ecpm)
    {
        if (!IsValidEcpm(ecpm))
        {
            return;
        }

        list.Add(ecpm);
        var size = GetRecentEcpmWindowSize();
        // Drops from the front, where the oldest value sits: with a window of 3, adding 4 to [1,
        // 2, 3] leaves [2, 3, 4]. A loop is needed because a lowered remote window can require
        // several removals.
        while (list.Count > size)
        {
            list.RemoveAt(0);
        }

        PersistRecentEcpms();
    }

    /// <summary>
    /// Returns the list itself when it fits the window and a new list otherwise, so callers that
    /// keep or change the result must copy it first.
    /// </summary>
    public static List<double> GetRecentEcpmWindow(List<double> list)
    {
        var size = GetRecentEcpmWindowSize();
        return list.Count > size ? list.GetRange(list.Count - size, size) : list;
    }

    public double GetRecentRewardedEcpmAverage()
    {
        // The window is at least 1, so n is 0 only for an empty list, and the division below is
        // never by zero. With a window of 2 and [2, 4, 6], the loop starts at index 1 and the
        // average is 5.
        var n = Math.Min(GetRecentEcpmWindowSize(), _recentShownRewardedEcpms.Count);
        if (n == 0)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = _recentShownRewardedEcpms.Count - n; i < _recentShownRewardedEcpms.Count; i++)
        {
            sum += _recentShownRewardedEcpms[i];
        }

        return sum / n;
    }

    public void ApplyRecentEcpms(Ilrd? record)
    {
        if (record is null)
        {
            return;
        }

        var inter = GetRecentEcpmWindow(_recentShownInterstitialEcpms);
        if (inter.Count > 0)
        {
            // Copied because the window may be the live list, which later shows would change under
            // the record. An empty window leaves the record's field alone.
            record.recentInterstitialEcpms = new List<double>(inter);
        }

        var rewarded = GetRecentEcpmWindow(_recentShownRewardedEcpms);
        if (rewarded.Count > 0)
        {
            record.recentRewardedEcpms = new List<double>(rewarded);
        }
    }

    public void PersistRecentEcpms()
    {
        try
        {
            var json = JsonSerializer.Serialize(new RecentEcpmSnapshot
            {
                interstitialEcpms = new List<double>(_recentShownInterstitialEcpms),
                rewardedEcpms = new List<double>(_recentShownRewardedEcpms),
            });
            Utils.SaveToFile(RecentEcpmsFileName, json);
        }
        catch (Exception e) when (e is NotSupportedException or IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(Tags.Events, Messages.PersistEcpmsFailed + e.Message);
        }
    }

    public void LoadPersistedRecentEcpms()
    {
        if (_recentEcpmsLoaded)
        {
            return;
        }

        // Set before reading, so a missing, blank or unreadable file is not tried again by this
        // instance.
        _recentEcpmsLoaded = true;
        try
        {
            if (!Utils.IsFileExists(RecentEcpmsFileName))
            {
                return;
            }

            var text = Utils.ReadFromFile(RecentEcpmsFileName);
            if (string.IsNullOrWhiteSpace(text))
            {
                return;
            }

            var snapshot = JsonSerializer.Deserialize<RecentEcpmSnapshot>(text);
            if (snapshot is not null)
            {
                RestoreRecentEcpms(_recentShownInterstitialEcpms, snapshot.interstitialEcpms);
                RestoreRecentEcpms(_recentShownRewardedEcpms, snapshot.rewardedEcpms);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(Tags.Events, Messages.LoadEcpmsFailed + e.Message);
            // Removes the file after a failed load, so the same content isn't parsed again on a
            // later start.
            Utils.DeleteFile(RecentEcpmsFileName);
        }
    }

    public static void RestoreRecentEcpms(List<double> target, List<double>? saved)
    {
        // Only an empty target is filled, so values tracked before the load are not mixed with
        // older ones.
        if (saved is null || target.Count > 0)
        {
            return;
        }

        foreach (var value in saved)
        {
            if (IsValidEcpm(value))
            {
                target.Add(value);
            }
        }

        // Trims to the fixed maximum rather than the remote window; readers apply the window
        // themselves, so a larger remote value can still use the restored entries.
        while (target.Count > MaxRecentEcpmCount)
        {
            target.RemoveAt(0);
        }
    }
}

/// <summary>The eCPM window's file record.</summary>
public sealed class RecentEcpmSnapshot
{
    /// <summary>
    /// The explicit name fixes the key in the saved file; changing it would make existing files
    /// load with null here, which RestoreRecentEcpms skips.
    /// </summary>
    [JsonPropertyName("interstitialEcpms")]
    public List<double>? interstitialEcpms { get; set; }

    [JsonPropertyName("rewardedEcpms")]
    public List<double>? rewardedEcpms { get; set; }
}
