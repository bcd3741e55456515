using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Async;

namespace DravikCity.Social.Chat;

/// <summary>
/// The chat's waits in game time on the main loop: they follow the time scale and stand still while the game is
/// paused, so an acknowledgement or a back-off never runs out behind a paused player.
/// </summary>
internal static class ChatTime
{
    private static Engine Engine => QuorvaneCore.Instance is { } core && core.IsAlive ? core.gameObject.Engine : Engine.Current;

    /// <summary>Completes after the game seconds, or fails with the token's cancellation.</summary>
    public static Task Delay(double gameSeconds, CancellationToken cancellationToken = default) =>
        Engine.WaitSeconds((float)gameSeconds, cancellationToken);

    /// <summary>Resumes on the main loop one frame later.</summary>
    public static FrameAwaitable NextFrame() => Engine.NextFrame();

    /// <summary>A source that cancels itself after the game seconds, and also when the caller's token does.</summary>
    public static CancellationTokenSource After(double gameSeconds, CancellationToken linkedTo = default)
    {
        var timer = new CancellationTokenSource(TimeSpan.FromSeconds(gameSeconds), Engine.GameTimeProvider);
        if (!linkedTo.CanBeCanceled)
        {
            return timer;
        }

        // The timer source is left to its own firing: a frame timer holds nothing but its place in the list.
        return CancellationTokenSource.CreateLinkedTokenSource(timer.Token, linkedTo);
    }
}

/// <summary>Chat addresses as the log may show them.</summary>
public static class ChatAddress
{
    /// <summary>
    /// The address up to, not including, its query: the query carries the player's signed token and social id, which
    /// never reach a log.
    /// </summary>
    public static string WithoutQuery(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "";
        }

        var q = address.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? address : address[..q];
    }
}
