namespace DravikCity.Platform;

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
