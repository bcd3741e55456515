namespace DravikCity.Platform.Hosting;

/// <summary>
/// Runs an engine without a window, one fixed delta per frame: for tests, benchmarks and smoke runs. Nothing here
/// reads the wall clock, so a run is the same every time.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(float delta = DefaultDelta)
        : this(new Engine(), delta)
    {
    }

    public HeadlessHost(Engine engine, float delta = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!(delta > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "The frame delta must be above 0.");
        }

        Engine = engine;
        Delta = delta;
        engine.MakeCurrent();
    }

    public Engine Engine { get; }

    /// <summary>Real seconds handed to each frame.</summary>
    public float Delta { get; set; }

    /// <summary>Frames stepped by this host.</summary>
    public int FramesStepped { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Delta);
            FramesStepped++;
        }
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of host time to pass (at least one).</summary>
    public void StepSeconds(float seconds)
    {
        // The small allowance keeps 1 s at 1/60 from becoming 61 frames through float rounding.
        var frames = Math.Max(1, (int)Math.Ceiling(seconds / Delta - 1e-4));
        Step(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before every frame); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Opens a scene at once, between frames.</summary>
    public void LoadScene(int buildIndex) => Engine.Scenes.LoadSceneNow(buildIndex);
}
