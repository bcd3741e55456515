namespace DravikCity.Platform;

/// <summary>The object lists, the destroy queues (now, at the end of the frame, after a delay) and the lookups.</summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject Target, double Due)> _timedDestroys = new();
    private bool _objectsDirty;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public IReadOnlyList<GameObject> AllObjects => _objects;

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
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Every component of a type among all objects, in creation order, added to a list the caller keeps: a search
    /// repeated while playing makes no garbage.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            var components = go.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && !c.Destroyed)
                {
                    results.Add(t);
                }
            }
        }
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

    internal List<GameObject> ObjectList => _objects;

    internal List<GameObject> RootList => _roots;
}
