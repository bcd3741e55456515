namespace DravikCity.Platform;

/// <summary>Frame timing of the running engine, in seconds.</summary>
public static class Time
{
    private static EngineTime T => Engine.Current.Clock;

    /// <summary>Scaled seconds of this frame (or of this fixed step, inside a fixed step).</summary>
    public static float deltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;

    public static float unscaledDeltaTime => T.UnscaledDeltaTime;

    public static float fixedDeltaTime => T.FixedDeltaTime;

    /// <summary>Scaled game time since the engine started.</summary>
    public static float time => (float)T.GameTime;

    public static double timeAsDouble => T.GameTime;

    /// <summary>Game time at the last fixed step: a whole number of fixed steps.</summary>
    public static float fixedTime => (float)T.FixedTime;

    public static float unscaledTime => (float)T.UnscaledTime;

    /// <summary>Real seconds since start, from the host's real-time clock; goes on at time scale 0.</summary>
    public static float realtimeSinceStartup => (float)T.RealTime;

    public static int frameCount => T.FrameCount;

    public static float timeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}

/// <summary>The engine's clocks; the host feeds the real frame delta and everything else follows from it.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>At most this much scaled time is simulated in fixed steps per frame, so a slow frame cannot spiral.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;

    public double GameTime { get; internal set; }

    /// <summary>Game time of the fixed steps run so far.</summary>
    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public double RealTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>
    /// How fast game time runs; a negative value counts as 0. A NaN or infinite scale would poison game time for the
    /// rest of the run, so it is refused with a log line and the scale stays as it was.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value))
            {
                Diagnostics.EngineLog.Error("Time", "Ignored a time scale that is not a finite number.");
                return;
            }

            _timeScale = value < 0 ? 0 : value;
        }
    }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    private float _timeScale = 1f;
}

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
        _localNow = localNow ?? (() => DateTimeOffset.FromUnixTimeMilliseconds(_utcNowMs()).LocalDateTime);
    }

    public static void Reset()
    {
        _utcNowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _localNow = () => DateTime.Now;
    }
}
