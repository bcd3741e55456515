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
