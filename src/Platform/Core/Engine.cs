using DravikCity.Platform.Audio;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Stores;
using DravikCity.Platform.UI;

namespace DravikCity.Platform;

/// <summary>
/// Owns the open scene and the objects that survive scene loads, and runs one frame at a time in a fixed order:
/// fixed steps and contacts, first frames and frames, routines and invocations, late frames and tweens, end of frame
/// (destroys, scene load), then the main-loop task queue and the coalesced store writes.
/// </summary>
/// <remarks>
/// The frame is listed in <see cref="RunFrame"/>; the rest of the engine lives beside this file by concern:
/// Engine.Lifecycle.cs (creation, enable, first frame and the per-frame passes), Engine.Objects.cs (the object lists,
/// destroy queues and lookups), Engine.Application.cs (pause, focus and quit), Engine.Async.cs (awaitable waits) and
/// Instantiation.cs (copying templates).
/// </remarks>
public sealed partial class Engine
{
    private const string Tag = "Engine";

    [ThreadStatic]
    private static Engine? _current;

    private CameraRegistry? _cameras;
    private UiSystem? _ui;
    private AudioSystem? _audio;
    private RenderRegistry? _rendering;

    public Engine()
    {
        _current = this;
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        MainLoop = new MainLoopContext(this);
        GameTimeProvider = new FrameTimeProvider(this, FrameClockKind.Game);
        RealTimeProvider = new FrameTimeProvider(this, FrameClockKind.Real);
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine of this thread (the last one created); game code reaches the engine through it.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current is not null;

    public EngineTime Clock { get; } = new();

    public RoutineScheduler Routines { get; }

    public InvocationScheduler Invocations { get; }

    public TweenSystem Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>The synchronization context of the thread that steps the engine; pumped at the end of each frame.</summary>
    public MainLoopContext MainLoop { get; }

    /// <summary>Timers that follow scaled game time: they stop while the time scale is 0. Fired inside the frame.</summary>
    public FrameTimeProvider GameTimeProvider { get; }

    /// <summary>Timers that follow the host's unscaled time; they go on at time scale 0. Fired inside the frame.</summary>
    public FrameTimeProvider RealTimeProvider { get; }

    public SceneManager Scenes { get; }

    /// <summary>The input of the current frame, handed in by the host before the frame runs.</summary>
    public InputState Input { get; } = new();

    // The subsystems below are made on first use, as the components that register with them come and go; every
    // subsystem of an engine is reached through a property here, so a dropped engine takes them all with it.

    /// <summary>The cameras and virtual cameras; picks the drawn camera and the live virtual camera.</summary>
    public CameraRegistry Cameras => _cameras ??= new CameraRegistry(this);

    /// <summary>The canvases: layout for the window size and what the pointer is over.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>The sound output, its global pause and the registered clips.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem();

    /// <summary>What the renderer draws: renderables, world texts, particle emitters and the scene's look.</summary>
    public RenderRegistry Rendering => _rendering ??= new RenderRegistry();

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The thread that last stepped the engine.</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs one frame. <paramref name="unscaledDelta"/> is the real seconds since the last frame.</summary>
    public void Step(float unscaledDelta)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        _current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoop);
        InFrame = true;
        try
        {
            RunFrame(unscaledDelta);
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta) || float.IsInfinity(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        var t = Clock;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.RealTime += unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, EngineTime.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = scaled;

        // 2-3: fixed steps, each followed by its physics (trigger contacts).
        RunFixedSteps(scaled);
        t.GameTime += scaled;

        // 4: first frames, then frames.
        RunStarts();
        RunUpdate(ComponentFlags.Update);

        // 5: routines, then timed invocations.
        Routines.Tick();
        Invocations.Tick();

        // 6: late frames and tweens; objects switched on by routines get their first frame before their late frame.
        RunStarts();
        RunUpdate(ComponentFlags.LateUpdate);
        Tweens.Update(scaled, unscaledDelta);

        // 7: end of frame.
        Routines.EndOfFrame();
        FlushDestroys();
        Scenes.ProcessPendingLoad();

        // 8: main-loop work, then the coalesced store writes.
        GameTimeProvider.FireDue();
        RealTimeProvider.FireDue();
        MainLoop.Pump();
        Storage.FlushIfDirty();
    }

    private void RunFixedSteps(float scaled)
    {
        var t = Clock;
        if (t.TimeScale <= 0)
        {
            return;
        }

        t.FixedAccumulator += scaled;
        var step = t.FixedDeltaTime;
        if (!(step > 0))
        {
            return;
        }

        var maxSteps = (int)MathF.Ceiling(EngineTime.MaximumDeltaTime / step) + 1;
        var steps = 0;
        var gameTimeAtFrameStart = t.GameTime;
        while (t.FixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            t.FixedAccumulator -= step;
            steps++;
            t.InFixedStep = true;

            // Inside a fixed step game time reads the fixed clock, which never runs ahead of the frames' clock.
            t.FixedTime += step;
            t.GameTime = t.FixedTime;
            try
            {
                RunStarts();
                RunUpdate(ComponentFlags.FixedUpdate);
                Physics.FixedStep(step);
                Routines.AfterFixedStep();
            }
            finally
            {
                t.InFixedStep = false;
            }
        }

        // A frame that fell behind by more than the cap drops the rest instead of spiralling.
        if (steps == maxSteps)
        {
            t.FixedAccumulator = Math.Min(t.FixedAccumulator, step);
        }

        t.GameTime = gameTimeAtFrameStart;
    }
}
