using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.TimeSystem;

/// <summary>One running countdown: the real-time-since-start second at which it ends, its label and its end call.</summary>
public sealed class RemainingTimeData
{
    public string Id = "";

    /// <summary>The value of the real time since start, in seconds, at which the countdown ends.</summary>
    public float TimeRemaining;

    public UiText? TimeText;

    public Action? OnTimeEnded;
}
