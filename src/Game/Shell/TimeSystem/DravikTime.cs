using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform.UI;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.TimeSystem;

/// <summary>
/// The scene's clock: asks the time service for the current time and ticks the registered countdown labels every half
/// second of real time. All its times are UTC.
/// </summary>
public class DravikTime : Component
{
    private const float TickSeconds = 0.5f;

    public static DravikTime? Instance;

    /// <summary>Whether the current language is written right to left; the game sets none of the three hooks.</summary>
    public static Func<bool>? OnIsRightToLeftLanguages;

    public static Func<string>? OnHourTextLocalization;

    public static Func<string>? OnDayTextLocalization;

    /// <summary>The time service the clock asks; its host is a setting.</summary>
    public static ServerTimeClient TimeService { get; set; } = new(DefaultHost);

    /// <summary>The production host of the time service; empty until one is configured, which means the device clock.</summary>
    public const string DefaultHost = "";

    /// <summary>The time (UTC) obtained by the last request.</summary>
    public DateTime NowDateTime;

    public bool IsResultComplete;

    private readonly List<RemainingTimeData> _remainingTimeDataList = new();
    private string _dayStr = TimeTexts.Day;
    private string _hourStr = TimeTexts.Hour;
    private DateTime _endDateTime;
    private float _nextTick;

    /// <summary>The running countdowns, in the order they were added.</summary>
    public IReadOnlyList<RemainingTimeData> Timers => _remainingTimeDataList;

    protected override void Awake()
    {
        Instance = this;
        _nextTick = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        // Real time, so the countdowns go on while the game's time scale is 0.
        var now = Time.realtimeSinceStartup;
        if (now < _nextTick)
        {
            return;
        }

        _nextTick = now + TickSeconds;
        Tick(now);
    }

    private void Tick(float now)
    {
        for (var i = 0; i < _remainingTimeDataList.Count; i++)
        {
            var data = _remainingTimeDataList[i];
            var left = data.TimeRemaining - now;
            if (data.TimeText is not null && data.TimeText.gameObject.activeInHierarchy)
            {
                DisplayTime(left, data.TimeText);
            }

            // A countdown ends whether or not its label is on screen: the feature behind it ends with it.
            if (left < 0)
            {
                _remainingTimeDataList.RemoveAt(i);
                i--;
                Invoke(data.OnTimeEnded, "countdown " + data.Id);
            }
        }
    }

    /// <summary>Asks the time service; <see cref="NowDateTime"/> holds the answer (or the device clock) when onComplete runs.</summary>
    public void GetUniversalTime(Action? onComplete)
    {
        IsResultComplete = false;
        _ = RequestTimeAsync(onComplete);
    }

    private async Task RequestTimeAsync(Action? onComplete)
    {
        var now = await TimeService.GetTimeAsync();
        if (!IsAlive)
        {
            return;
        }

        NowDateTime = now;
        IsResultComplete = true;
        Invoke(onComplete, "time request");
    }

    /// <summary>
    /// Whether the end time (text in the service's form, UTC) is already past by the device clock. An empty text uses
    /// the end last read. A text that is not a time is logged and counts as past, so the feature behind it stays off.
    /// </summary>
    public bool CheckTimeFinished(string? endTime)
    {
        if (!string.IsNullOrEmpty(endTime))
        {
            var parsed = ServerTimeClient.ParseTime(endTime);
            if (parsed is null)
            {
                QuorvaneLog.LogError(TimeTexts.LogTag, "End time is not in the form " + TimeTexts.DateFormat + ": " + endTime, false);
                return true;
            }

            _endDateTime = parsed.Value;
        }

        return _endDateTime < Clock.UtcNow;
    }

    public void AddTimer(RemainingTimeData data) => _remainingTimeDataList.Add(data);

    public void RemoveTimer(RemainingTimeData data) => _remainingTimeDataList.Remove(data);

    /// <summary>Time left on the first running countdown with this id; zero when there is none.</summary>
    public TimeSpan GetRemainingTime(string timerId)
    {
        foreach (var data in _remainingTimeDataList)
        {
            if (data.Id == timerId)
            {
                var left = data.TimeRemaining - Time.realtimeSinceStartup;
                return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
            }
        }

        return TimeSpan.Zero;
    }

    /// <summary>Writes the time left into the label: "2D : 5H" from a day on, else "01:01:40" or "01:30".</summary>
    public void DisplayTime(float seconds, UiText label)
    {
        RefreshUnitLabels();
        label.text = Format(seconds, _dayStr, _hourStr, OnIsRightToLeftLanguages?.Invoke() == true);
    }

    /// <summary>The countdown text for a number of seconds left with the given unit labels.</summary>
    public static string Format(double seconds, string day, string hour, bool rightToLeft)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        var inv = CultureInfo.InvariantCulture;
        if (span.Days > 0)
        {
            // A span of exactly one whole day keeps the left-to-right form.
            return rightToLeft && span.Days != 1
                ? string.Format(inv, hour + "{1} : " + day + " {0}", span.Days, span.Hours)
                : string.Format(inv, "{0}" + day + " : {1}" + hour, span.Days, span.Hours);
        }

        return span.Hours > 0 ? span.ToString(@"hh\:mm\:ss", inv) : span.ToString(@"mm\:ss", inv);
    }

    private void RefreshUnitLabels()
    {
        _hourStr = UnitLabel(OnHourTextLocalization?.Invoke() ?? _hourStr, TimeTexts.HourLocalizationKey, TimeTexts.HourShort, _hourStr);
        _dayStr = UnitLabel(OnDayTextLocalization?.Invoke() ?? _dayStr, TimeTexts.DayLocalizationKey, TimeTexts.DayShort, _dayStr);
    }

    /// <summary>An untranslated key gives the short unit; a translated text is cut before its first "_".</summary>
    internal static string UnitLabel(string text, string untranslatedKey, string shortUnit, string current)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return current;
        }

        if (text == untranslatedKey)
        {
            return shortUnit;
        }

        var cut = text.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? text : text[..cut];
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(TimeTexts.LogTag, "Callback of " + what + " failed: " + e.Message, false);
        }
    }
}
