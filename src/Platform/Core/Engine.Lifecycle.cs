using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform;

/// <summary>Creation steps, enable and disable, first frames and the per-frame passes over the active components.</summary>
public sealed partial class Engine
{
    private readonly List<Component> _active = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _deferredAwake = new();
    private int _buildDepth;
    private bool _waking;
    private bool _activeDirty;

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

    // What a busy world runs at once, with room to spare: notes flying to pay areas and stacks, pads popping,
    // workers stacking, a notice floating up (fast play through the first world never needed more than about 30).
    private const int TweenStock = 96;

    /// <summary>
    /// Sizes the per-frame lists (active components, what is drawn, the physics step's buffers, the tweens' stock)
    /// for every component the engine's objects hold, switched on or not, so objects switched on in play (pooled notes, a scooter coming
    /// back, a parked pedestrian) do not grow them to new highs; the navigation's agent lists likewise. A scene load
    /// calls it once its objects are made.
    /// </summary>
    public void ReserveForObjects()
    {
        int components = 0, renderables = 0, texts = 0, emitters = 0, colliders = 0, agents = 0;
        for (var i = 0; i < _objects.Count; i++)
        {
            var list = _objects[i].Components;
            components += list.Count;
            for (var k = 0; k < list.Count; k++)
            {
                switch (list[k])
                {
                    case DravikCity.Platform.Rendering.Renderable:
                        renderables++;
                        break;
                    case DravikCity.Platform.Rendering.WorldText:
                        texts++;
                        break;
                    case DravikCity.Platform.Rendering.ParticleEmitter:
                        emitters++;
                        break;
                    case DravikCity.Platform.Physics.Collider:
                        colliders++;
                        break;
                    case DravikCity.Platform.Navigation.NavAgent:
                        agents++;
                        break;
                }
            }
        }

        if (_active.Capacity < components)
        {
            _active.Capacity = components;
        }

        // Objects first switched on in play queue their components for a first frame.
        if (_startQueue.Capacity < components)
        {
            _startQueue.Capacity = components;
        }

        Rendering.Reserve(renderables, texts, emitters);
        Physics.Reserve(colliders);
        Tweens.Reserve(TweenStock);

        // Agents join the surface they walk when switched on (pedestrians handed out of a reserve among them).
        DravikCity.Platform.Navigation.NavSurface.For(this)?.Reserve(agents);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine _engine;

        internal BuildScope(Engine engine) => _engine = engine;

        public void Dispose() => _engine.EndBuild();
    }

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

    /// <summary>A pooled component handed out again starts again, in turn with the components enabled since.</summary>
    internal void ReplayStart(Component c)
    {
        c.Started = false;
        if (!c.StartQueued && c.isActiveAndEnabled)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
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
}
