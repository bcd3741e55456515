using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Platform;

/// <summary>
/// Owns the open scene and the objects that survive scene loads, and runs one frame at a time in a fixed order:
/// fixed steps and contacts, first frames and frames, routines and invocations, late frames and tweens, end of frame
/// (destroys, scene load), then the main-loop task queue and the coalesced store writes.
/// </summary>
public sealed partial class Engine
{
    private const string Tag = "Engine";

    [ThreadStatic]
    private static Engine? _current;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _active = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject Target, double Due)> _timedDestroys = new();
    private int _buildDepth;
    private bool _waking;
    private bool _activeDirty;
    private bool _objectsDirty;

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

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public IReadOnlyList<GameObject> AllObjects => _objects;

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

    /// <summary>Defers creation steps until the scope ends, so builders can set fields before anything wakes up.</summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    /// <summary>True inside a <see cref="BeginBuild"/> scope.</summary>
    public bool IsBuilding => _buildDepth > 0;

    internal void EndBuild()
    {
        if (--_buildDepth > 0 || _waking)
        {
            // An outer build, or a wake-up pass already running, takes these components in turn.
            return;
        }

        _waking = true;
        try
        {
            // Components woken here may switch other objects on; those join the same list and wake in this pass.
            for (var i = 0; i < _deferredAwake.Count; i++)
            {
                var c = _deferredAwake[i];
                c.AwakeQueued = false;
                if (c.Destroyed || !c.gameObject.activeInHierarchy)
                {
                    continue;
                }

                RunAwakeAndEnable(c);
            }
        }
        finally
        {
            _deferredAwake.Clear();
            _waking = false;
        }
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine _engine;

        internal BuildScope(Engine engine) => _engine = engine;

        public void Dispose() => _engine.EndBuild();
    }

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
        go.SceneIndex = Scenes.ActiveSceneIndex;
    }

    internal void OnReparented(GameObject go, bool isRoot)
    {
        if (isRoot)
        {
            if (!_roots.Contains(go))
            {
                _roots.Add(go);
            }
        }
        else
        {
            _roots.Remove(go);
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void Activate(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        // Inside a build every creation step waits for the scope to end; otherwise it runs now, even inside
        // another component's creation (an object switched on from an Awake wakes at once).
        if (_buildDepth > 0 && !c.Awoken)
        {
            if (!c.AwakeQueued)
            {
                c.AwakeQueued = true;
                _deferredAwake.Add(c);
            }

            return;
        }

        RunAwakeAndEnable(c);
    }

    private void RunAwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake());
            if (c.Destroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (!c.InActiveList)
            {
                c.InActiveList = true;
                _active.Add(c);
            }

            Safe(c, static x => x.OnEnable());
            if (!c.EnabledCalled)
            {
                return; // switched itself off again in OnEnable
            }

            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }

            Physics.OnComponentActivated(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        _activeDirty = true;
        Safe(c, static x => x.OnDisable());
        Physics.OnComponentDeactivated(c);
    }

    /// <summary>The component's object stopped being active: disable, and its routines end.</summary>
    internal void DeactivateWithObject(Component c)
    {
        Deactivate(c);
        Routines.StopAll(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || c.Destroyed)
        {
            return;
        }

        if (c.enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Components enabled by a Start join the queue and start in this pass, in the order they were enabled.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.Destroyed || !c.isActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Safe(c, static x => x.Start());
        }

        _startQueue.Clear();
    }

    private void CompactActive()
    {
        _activeDirty = false;
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            if (c.EnabledCalled && !c.Destroyed)
            {
                _active[write++] = c;
            }
            else
            {
                c.InActiveList = false;
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }

    private void RunUpdate(ComponentFlags which)
    {
        if (_activeDirty)
        {
            CompactActive();
        }

        // Components enabled during the pass are appended and wait for their first frame; disabled ones stay in
        // place until the next pass compacts them, so indices stay valid here.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if ((c.Flags & which) == 0 || !c.Started || !c.EnabledCalled || c.Destroyed)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case ComponentFlags.Update:
                        c.Update();
                        break;
                    case ComponentFlags.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case ComponentFlags.LateUpdate:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(c, e);
            }
        }
    }

    /// <summary>Sends the application pause callback to every active component; pausing writes every store.</summary>
    public void SendApplicationPause(bool paused)
    {
        WithContext(() => ForEachActive(ComponentFlags.Application, c => c.OnApplicationPause(paused)));
        if (paused)
        {
            Storage.FlushAll();
        }
    }

    public void SendApplicationFocus(bool focused) =>
        WithContext(() => ForEachActive(ComponentFlags.Application, c => c.OnApplicationFocus(focused)));

    /// <summary>The application is closing: quit callbacks, then every object is disabled and destroyed, then every store is written.</summary>
    public void Quit()
    {
        WithContext(() =>
        {
            ForEachActive(ComponentFlags.Application, c => c.OnApplicationQuit());
            for (var i = _roots.Count - 1; i >= 0; i--)
            {
                if (i < _roots.Count)
                {
                    DestroyImmediate(_roots[i]);
                }
            }

            CompactObjects();
        });
        Storage.FlushAll();
    }

    private void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(MainLoop);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void ForEachActive(ComponentFlags flag, Action<Component> action)
    {
        foreach (var c in _active.ToArray())
        {
            if ((c.Flags & flag) != 0 && c.EnabledCalled && !c.Destroyed)
            {
                Safe(c, action);
            }
        }
    }

    /// <summary>Destroys an object (and its children) at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroyPending)
        {
            return;
        }

        go.IsDestroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Destroys an object at the end of the first frame in which <paramref name="delay"/> game seconds have passed.</summary>
    public void Destroy(GameObject go, float delay)
    {
        if (!(delay > 0))
        {
            Destroy(go);
            return;
        }

        _timedDestroys.Add((go, Clock.GameTime + delay));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (!c.Destroyed && !c.DestroyQueued)
        {
            c.DestroyQueued = true;
            _componentDestroyQueue.Add(c);
        }
    }

    /// <summary>Destroys now; used by scene unloading and by tests.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Disable the whole tree first, then destroy it, as the game's engine does.
        if (go.activeInHierarchy)
        {
            go.SetActive(false);
        }

        DestroyTree(go);
        var parent = go.transform.parent;
        if (parent is null)
        {
            _roots.Remove(go);
        }
        else
        {
            parent.Children.Remove(go.transform);
        }

        _objectsDirty = true;
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].gameObject);
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentNow(components[i], detach: false);
        }

        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        Tweens.KillTargetsOf(go);
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Destroyed)
        {
            return;
        }

        Deactivate(c);
        c.Destroyed = true;
        _activeDirty = true;
        if (c.Awoken)
        {
            Safe(c, static x => x.OnDestroy());
        }

        Routines.StopAll(c);
        Invocations.CancelAll(c);
        if (detach)
        {
            // A lone component going away takes its own tweens with it; a whole object's are killed with the object.
            Tweens.Kill(c);
            c.gameObject.RemoveComponent(c);
        }
    }

    internal void FlushDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            var now = Clock.GameTime + 1e-5;
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _timedDestroys[i];
                if (target.IsDestroyed)
                {
                    _timedDestroys.RemoveAt(i);
                }
                else if (due <= now)
                {
                    _timedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }

        // Destroying can queue more destroys (an OnDestroy that destroys another object); take them in this pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            c.DestroyQueued = false;
            DestroyComponentNow(c, detach: true);
        }

        _componentDestroyQueue.Clear();

        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        CompactObjects();
    }

    internal void CompactObjects()
    {
        if (_objectsDirty)
        {
            _objectsDirty = false;
            _objects.RemoveAll(static g => g.IsDestroyed);
        }
    }

    /// <summary>Marks an object's root (and so everything under it) to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.SurvivesSceneLoad = true;
        root.SceneIndex = -1;
    }

    /// <summary>Finds the first component of a type among all objects, in creation order, optionally among inactive ones too.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of a type among all objects, in creation order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is T t && !c.Destroyed)
                {
                    list.Add(t);
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed && go.activeInHierarchy && go.name == name)
            {
                return go;
            }
        }

        return null;
    }

    internal static void Safe(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, e);
        }
    }

    /// <summary>A failing callback is logged and the frame goes on, as in the engine the game was written for.</summary>
    internal static void ReportException(Component c, Exception e) =>
        EngineLog.Error(Tag, "Exception in " + c + ": " + e);

    internal List<GameObject> ObjectList => _objects;

    internal List<GameObject> RootList => _roots;
}
