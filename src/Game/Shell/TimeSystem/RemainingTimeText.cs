using DravikCity.CoreSdk;
using DravikCity.Platform.UI;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.TimeSystem;

/// <summary>A label that counts down to an end time (UTC), ticked by the scene's <see cref="DravikTime"/>.</summary>
public class RemainingTimeText : Component
{
    public UiText? _text;
    private string _timerId = "";
    private float _timeRemaining;
    private DateTime _endDateTime;

    /// <summary>The id of the last countdown started here.</summary>
    public string TimerId => _timerId;

    /// <summary>Counts down to an end time given as text in the service's form ("dd/MM/yyyy HH:mm:ss", UTC).</summary>
    public void SetEndTime(string timerId, string? endTime, Action? onTimeEnded)
    {
        if (!string.IsNullOrEmpty(endTime))
        {
            var parsed = ServerTimeClient.ParseTime(endTime);
            if (parsed is null)
            {
                // Without a readable end the countdown cannot run; the feature behind it ends instead of hanging.
                QuorvaneLog.LogError(TimeTexts.LogTag, "End time is not in the form " + TimeTexts.DateFormat + ": " + endTime, false);
                onTimeEnded?.Invoke();
                return;
            }

            _endDateTime = parsed.Value;
        }

        Start(timerId, onTimeEnded);
    }

    /// <summary>Counts down to an end time; a time that is not marked UTC is taken as UTC.</summary>
    public void SetEndTime(string timerId, DateTime endDateTime, Action? onTimeEnded)
    {
        _endDateTime = endDateTime.Kind == DateTimeKind.Local
            ? endDateTime.ToUniversalTime()
            : DateTime.SpecifyKind(endDateTime, DateTimeKind.Utc);
        Start(timerId, onTimeEnded);
    }

    /// <summary>Whether the countdown has reached its end (or was never set).</summary>
    public bool IsTimePassed() => _timeRemaining - Time.realtimeSinceStartup <= 0;

    public TimeSpan GetRemainingTime()
    {
        var left = _timeRemaining - Time.realtimeSinceStartup;
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }

    private void Start(string timerId, Action? onTimeEnded)
    {
        _timerId = timerId;
        _text ??= GetComponent<UiText>();
        var clock = DravikTime.Instance;
        if (clock is null)
        {
            QuorvaneLog.LogError(TimeTexts.LogTag, "No clock in the scene for countdown " + timerId, false);
            return;
        }

        var end = _endDateTime;
        var ended = onTimeEnded;
        clock.GetUniversalTime(() => OnServerTime(clock, timerId, end, ended));
    }

    private void OnServerTime(DravikTime clock, string timerId, DateTime end, Action? onTimeEnded)
    {
        if (end < clock.NowDateTime)
        {
            onTimeEnded?.Invoke();
            return;
        }

        _timeRemaining = Time.realtimeSinceStartup + (float)(end - clock.NowDateTime).TotalSeconds;
        clock.AddTimer(new RemainingTimeData
        {
            Id = timerId,
            TimeRemaining = _timeRemaining,
            TimeText = _text,
            OnTimeEnded = () => onTimeEnded?.Invoke(),
        });
    }
}
