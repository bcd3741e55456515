using System.Globalization;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using static DravikCity.CoreSdk.RequestTexts;

namespace DravikCity.CoreSdk;

/// <summary>
/// Going to and coming back from the background: the play time, the session and monitoring records, the queue file,
/// and a new session after a long enough absence (and at every launch).
/// </summary>
public sealed partial class QuorvaneCore
{
    /// <summary>Wall-clock ms of the last focus loss; the time away is measured on it, whatever the game's time scale.</summary>
    public long focusLostTime;

    /// <summary>The session that counts for the server's session statistics; a short absence keeps it.</summary>
    public long realSessionId;

    private bool _inBackground;

    /// <summary>
    /// The host keeps the game running while its window is unfocused (the desktop does; a phone stops the app), so
    /// events recorded meanwhile keep going out instead of piling up in memory and in the queue file until the focus
    /// returns. The focus loss still closes the session and sends its records either way.
    /// </summary>
    public bool SendsWhileUnfocused { get; set; }

    /// <summary>Raised at every return to the foreground, and at start.</summary>
    public event Action? OnFocusRegained;

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            if (_inBackground)
            {
                FocusGained(atStart: false);
            }
        }
        else
        {
            FocusLost();
        }
    }

    protected override void OnApplicationQuit()
    {
        // Quitting is the last focus loss: the play time, the session record and the queue reach the disk.
        if (_inBackground)
        {
            SaveQueues();
        }
        else
        {
            FocusLost();
        }
    }

    /// <summary>
    /// Builds the serializers of the records the first focus loss writes (the session and monitoring records) ahead of
    /// it, on any thread: built on first use, they held up the main thread at that moment, at the latest when the game
    /// quits. Touches no state of the core, the stores or the files.
    /// </summary>
    public static void PrepareSerializers()
    {
        _ = NetworkJson.Serialize(new QuorvaneSessionRecord());
        _ = NetworkJson.Serialize(new QuorvaneMonitoringRecord());
    }

    internal void FocusLost()
    {
        if (_inBackground)
        {
            return;
        }

        _inBackground = true;
        QuorvaneLog.Log(TagAppState, FocusLostStart);
        var session = GetCurrentSession();
        var now = Utils.Timestamp;
        var total = Math.Max(0, now - session.start_time) + timeSpend;
        Utils.SaveToFile(TimeSpendFile, total.ToString(CultureInfo.InvariantCulture));
        DravikEventUtils.GetInstance().SendTimeSpendEvents(total / 60_000);

        focusLostTime = now;
        processQueues = SendsWhileUnfocused;

        var record = new QuorvaneSessionRecord();
        record.FillBaseData(session.start_time);
        session.end_time = now;
        record.start_time = session.start_time;
        record.end_time = now;
        AddToQueue(new QuorvaneRequest { url = SessionPath, data = NetworkJson.Serialize(record) });

        var monitoring = new QuorvaneMonitoringRecord
        {
            managed_memory_bytes = GC.GetTotalMemory(false),
            frame_count = Engine.HasCurrent ? Time.frameCount : 0,
            average_fps = Engine.HasCurrent && Time.realtimeSinceStartup > 0 ? Time.frameCount / Time.realtimeSinceStartup : 0f,
        };
        monitoring.FillBaseData(session.start_time);
        AddToQueue(new QuorvaneRequest { url = MonitoringPath, data = NetworkJson.Serialize(monitoring) });

        ProcessQueues(true);
        SaveQueues();
        QuorvaneLog.Log(TagAppState, FocusLostEnd);
    }

    internal void FocusGained(bool atStart)
    {
        _inBackground = false;
        try
        {
            OnFocusRegained?.Invoke();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(TagAppState, e.Message);
        }

        timeSpend = Utils.IsFileExists(TimeSpendFile) ? Utils.ReadLongFromFile(TimeSpendFile, 0) : 0;
        QuorvaneLog.LogCustomKey(CrashKeyTotalTimeSpent, timeSpend.ToString(CultureInfo.InvariantCulture));

        var now = Utils.Timestamp;
        currentSession = new QuorvaneSession { start_time = now };
        var interval = openResponse?.internal_config?.focus_interval ?? 300f;
        if (atStart || now - focusLostTime > interval * 1000.0)
        {
            StartRealSession(now);
        }

        QuorvaneLog.Log(TagAppState, RequestTexts.FocusGained);
        RebuildQueue(atStart);
        processQueues = true;
    }

    private void StartRealSession(long now)
    {
        var count = Preferences.GetInt(TotalSessionCount, 0) + 1;
        Preferences.SetInt(TotalSessionCount, count);

        var today = Clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var daily = Preferences.GetString(DailySessionDate, string.Empty) == today ? Preferences.GetInt(DailySessionCount, 0) + 1 : 1;
        Preferences.SetString(DailySessionDate, today);
        Preferences.SetInt(DailySessionCount, daily);

        Preferences.DeleteKey(QuorvaneConstants.Prefs.SessionLevelStartCount);
        Preferences.DeleteKey(QuorvaneConstants.Prefs.SessionLevelCompleteCount);
        Preferences.DeleteKey(SessionInterstitialCounter);
        Preferences.DeleteKey(SessionRewardedCounter);

        eventOrder = 0;
        realSessionId = now;
        QuorvaneLog.LogCustomKey(CrashKeyCurrentSessionCount, count.ToString(CultureInfo.InvariantCulture));
    }
}
