/*
 * Serves time from two static delegates shared by the whole process, so every reader sees what Set
 * last installed until Reset puts the system clock back.
 */
namespace DravikCity.Platform;

/// <summary>Injected wall clocks: UTC milliseconds since 1970 and the local date and time.</summary>
public static class Clock
{
    private static Func<long> _utcNowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private static Func<DateTime> _localNow = () => DateTime.Now;

    public static long UtcNowMilliseconds => _utcNowMs();

    public static DateTime UtcNow => DateTimeOffset.FromUnixTimeMilliseconds(_utcNowMs()).UtcDateTime;

    public static DateTime LocalNow => _localNow();

    public static void Set(Func<long> utcNowMilliseconds, Func<DateTime>? localNow = null)
    {
        _utcNowMs = utcNowMilliseconds;
        // Without a local source, local time is derived from whatever UTC source is installed at
        // each read, so the two agree.
        _localNow = localNow ?? (() => DateTimeOffset.FromUnixTimeMilliseconds(_utcNowMs()).LocalDateTime);
    }

    public static void Reset()
    {
        _utcNowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _localNow = () => DateTime.Now;
    }
}
