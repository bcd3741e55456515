namespace DravikCity.Platform;

public sealed partial class Engine
{
    /// <summary>Awaits the end of the next frame (after its scene load, on the main loop).</summary>
    public FrameAwaitable NextFrame(CancellationToken cancellationToken = default) => new(MainLoop, cancellationToken);

    /// <summary>Completes after this many seconds of scaled game time; never while the time scale is 0.</summary>
    public Task WaitSeconds(float gameSeconds, CancellationToken cancellationToken = default) =>
        Task.Delay(DelayOf(gameSeconds), GameTimeProvider, cancellationToken);

    /// <summary>Completes after this many seconds of the host's unscaled time; goes on at time scale 0.</summary>
    public Task WaitRealtimeSeconds(float seconds, CancellationToken cancellationToken = default) =>
        Task.Delay(DelayOf(seconds), RealTimeProvider, cancellationToken);

    // The longest delay a timer takes (about 49 days); a longer one throws in Task.Delay.
    private const double MaxDelaySeconds = (uint.MaxValue - 1) / 1000.0;

    // A NaN (say from 0/0) waits no time rather than throwing out of the caller; a wait longer than any timer holds
    // lasts until it is cancelled, which is all such a number can mean in a game session.
    private static TimeSpan DelayOf(float seconds) =>
        float.IsNaN(seconds) || seconds <= 0 ? TimeSpan.Zero
        : seconds > MaxDelaySeconds ? Timeout.InfiniteTimeSpan
        : TimeSpan.FromSeconds(seconds);
}
