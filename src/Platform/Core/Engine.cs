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
    private Component[] _iterBuffer = new Component[256];
    private int _buildDepth;

    public Engine()
    {
        _current = this;
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        MainLoop = new MainLoopContext(this);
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

    public MainLoopContext MainLoop { get; }

    public SceneManager Scenes { get; }

    /// <summary>The input of the current frame, handed in by the host before the frame runs.</summary>
    public InputState Input { get; } = new();

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs one frame. <paramref name="unscaledDelta"/> is the real seconds since the last frame.</summary>
    public void Step(float unscaledDelta)
    {
        _current = this;
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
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

        RunFixedSteps(scaled);
        t.GameTime += scaled;

        RunStarts();
        RunUpdate(ComponentFlags.Update);
        Routines.Tick();
        Invocations.Tick();
        RunStarts();
        RunUpdate(ComponentFlags.LateUpdate);
        Tweens.Update(scaled, unscaledDelta);

        Routines.EndOfFrame();
        FlushDestroys();
        Scenes.ProcessPendingLoad();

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
        var maxSteps = (int)MathF.Ceiling(EngineTime.MaximumDeltaTime / step) + 1;
        var steps = 0;
        var gameTimeAtFrameStart = t.GameTime;
        while (t.FixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            t.FixedAccumulator -= step;
            steps++;
            t.InFixedStep = true;
            t.GameTime = gameTimeAtFrameStart + steps * step;
            RunStarts();
            RunUpdate(ComponentFlags.FixedUpdate);
            Physics.FixedStep(step);
            t.InFixedStep = false;
        }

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

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        // Components woken here may switch other objects on; those join the same list and wake in this pass.
        for (var i = 0; i < _deferredAwake.Count; i++)
        {
            var c = _deferredAwake[i];
            if (c.Destroyed || !c.gameObject.activeInHierarchy)
            {
                continue;
            }

            RunAwakeAndEnable(c);
        }

        _deferredAwake.Clear();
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

        if (_buildDepth > 0 && !c.Awoken)
        {
            if (!_deferredAwake.Contains(c))
            {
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
            _active.Add(c);
            Safe(c, static x => x.OnEnable());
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
        _active.Remove(c);
        Safe(c, static x => x.OnDisable());
        Physics.OnComponentDeactivated(c);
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

    private void RunUpdate(ComponentFlags which)
    {
        var count = _active.Count;
        if (_iterBuffer.Length < count)
        {
            Array.Resize(ref _iterBuffer, Math.Max(count, _iterBuffer.Length * 2));
        }

        _active.CopyTo(_iterBuffer);
        for (var i = 0; i < count; i++)
        {
            var c = _iterBuffer[i];
            _iterBuffer[i] = null!;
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

    /// <summary>Sends the application pause, focus or quit callback to every active component.</summary>
    public void SendApplicationPause(bool paused)
    {
        ForEachActive(ComponentFlags.Application, c => c.OnApplicationPause(paused));
        if (paused)
        {
            Storage.FlushAll();
        }
    }

    public void SendApplicationFocus(bool focused) => ForEachActive(ComponentFlags.Application, c => c.OnApplicationFocus(focused));

    /// <summary>The application is closing: quit callbacks, then every store is written.</summary>
    public void Quit()
    {
        ForEachActive(ComponentFlags.Application, c => c.OnApplicationQuit());
        Storage.FlushAll();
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

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (!c.Destroyed && !_componentDestroyQueue.Contains(c))
        {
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

        var wasActive = go.activeInHierarchy;
        if (wasActive)
        {
            go.SetActive(false);
        }

        DestroyTree(go);
        go.transform.parent?.Children.Remove(go.transform);
        _roots.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        for (var i = go.transform.Children.Count - 1; i >= 0; i--)
        {
            DestroyTree(go.transform.Children[i].gameObject);
        }

        foreach (var c in go.Components)
        {
            DestroyComponentNow(c, detach: false);
        }

        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        _objects.Remove(go);
        Routines.StopAllOn(go);
        Invocations.CancelAllOn(go);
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
        if (c.Awoken)
        {
            Safe(c, static x => x.OnDestroy());
        }

        Routines.StopAll(c);
        Invocations.CancelAll(c);
        if (detach)
        {
            c.gameObject.RemoveComponent(c);
        }
    }

    private void FlushDestroys()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i], detach: true);
        }

        _componentDestroyQueue.Clear();

        // Destroying can queue more destroys (an OnDestroy that destroys another object); take them in this pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    /// <summary>Marks an object (a root) to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        go.transform.root.gameObject.SurvivesSceneLoad = true;
        go.transform.root.gameObject.SceneIndex = -1;
    }

    /// <summary>Finds the first component of a type among all objects, optionally among inactive ones too.</summary>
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

    /// <summary>Every loaded object except those that survive scene loads; the scene manager unloads these.</summary>
    internal List<GameObject> ObjectList => _objects;

    internal List<GameObject> RootList => _roots;
}
