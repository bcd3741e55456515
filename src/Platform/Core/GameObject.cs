namespace DravikCity.Platform;

/// <summary>A scene object: a name, an active flag, a transform, a contact category and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the current engine's open scene, at the root.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Engine.Current)
    {
    }

    public GameObject(string name, Engine engine)
    {
        this.name = name;
        Engine = engine;
        transform = new Transform(this);
        engine.Register(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public Transform transform { get; }

    public Engine Engine { get; }

    /// <summary>The contact category; triggers and sphere queries filter on it.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            }

            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && !IsDestroyed && (transform.parent?.gameObject.activeInHierarchy ?? true);

    /// <summary>Set once a destroy has been carried out at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was requested this frame; the object still exists until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Survives scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Which loaded scene the object belongs to (the scene's build index), -1 for surviving objects.</summary>
    public int SceneIndex { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component; runs its creation and enable steps now when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.gameObject is not null && component.gameObject != this)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        component.gameObject = this;
        component.Flags = ComponentTypeInfo.FlagsOf(component.GetType());
        _components.Add(component);
        if (activeInHierarchy)
        {
            Engine.Activate(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) depth first, this object first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) with this object's components of a type.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object's component of a type, else the nearest ancestor's; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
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

    /// <summary>Components of a type on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }

            foreach (var c in go._components)
            {
                if (c is T found && !c.Destroyed)
                {
                    list.Add(found);
                }
            }
        }

        return list.ToArray();
    }

    public bool CompareTag(string value) => tag == value;

    public override string ToString() => name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Runs the enable or disable steps for this subtree when its effective activity changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        PropagateActive(now);
    }

    private void PropagateActive(bool nowActive)
    {
        if (nowActive)
        {
            // Creation and enable run parent first; a child switched off itself stays off.
            for (var i = 0; i < _components.Count; i++)
            {
                Engine.Activate(_components[i]);
            }

            for (var i = 0; i < transform.Children.Count; i++)
            {
                var child = transform.Children[i].gameObject;
                if (child._activeSelf && !child.IsDestroyed)
                {
                    child.PropagateActive(true);
                }
            }
        }
        else
        {
            for (var i = 0; i < transform.Children.Count; i++)
            {
                var child = transform.Children[i].gameObject;
                if (child._activeSelf && !child.IsDestroyed)
                {
                    child.PropagateActive(false);
                }
            }

            for (var i = 0; i < _components.Count; i++)
            {
                Engine.DeactivateWithObject(_components[i]);
            }
        }
    }

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy)
        {
            return;
        }

        foreach (var c in go._components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in go.transform.Children)
        {
            Collect(child.gameObject, includeInactive, results);
        }
    }
}
