using System.Collections;
using System.Numerics;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform;

/// <summary>The engine services game components call on themselves: destroy, copy, routines, invocations, lookups.</summary>
public abstract partial class Component
{
    internal int RoutineCount;
    internal int InvokeCount;

    private Engine OwnEngine => gameObject.Engine;

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public void Destroy(GameObject go) => go.Engine.Destroy(go);

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component) => component.gameObject.Engine.Destroy(component);

    /// <summary>Destroys an object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject go, float delay) => go.Engine.Destroy(go, delay);

    /// <summary>Copies a template object with its children and components; see <see cref="Engine.Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) => OwnEngine.Instantiate(template, parent);

    /// <summary>Copies a template object and puts the copy at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        OwnEngine.Instantiate(template, position, rotation, parent);

    /// <summary>Copies the object a component belongs to and returns the copy's matching component.</summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : Component => OwnEngine.Instantiate(template, parent);

    /// <summary>Copies the object a component belongs to, placed at a world pose, and returns the matching component.</summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        OwnEngine.Instantiate(template, position, rotation, parent);

    /// <summary>
    /// Starts a routine on this component. Its first step runs now; the rest once per frame. It stops when this
    /// component is destroyed or its object is switched off. On a switched-off object nothing starts.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (Destroyed || !gameObject.activeInHierarchy)
        {
            EngineLog.Error("Routines", "Cannot start a routine on " + this + ": its object is not active.");
            return default;
        }

        return OwnEngine.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine; a finished or default handle is ignored.</summary>
    public void StopCoroutine(Routine routine) => OwnEngine.Routines.Stop(routine);

    public void StopAllCoroutines() => OwnEngine.Routines.StopAll(this);

    /// <summary>
    /// For a pooled object handed out again: Start runs once more, in the next start pass (at once if the component is
    /// on, else when it is next switched on), as it would for a component made new.
    /// </summary>
    public void ReplayStart() => OwnEngine.ReplayStart(this);

    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(Action action, float delay) => OwnEngine.Invocations.Add(this, action, delay, 0, repeat: false);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, then every <paramref name="rate"/>.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => OwnEngine.Invocations.Add(this, action, delay, rate, repeat: true);

    /// <summary>Cancels this component's pending invocations of the given method.</summary>
    public void CancelInvoke(Action action) => OwnEngine.Invocations.Cancel(this, action);

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => OwnEngine.Invocations.CancelAll(this);

    public bool IsInvoking(Action action) => OwnEngine.Invocations.IsInvoking(this, action);

    /// <summary>True when this component has any invocation pending.</summary>
    public bool IsInvoking() => InvokeCount > 0;

    /// <summary>The first component of a type among the loaded objects, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => OwnEngine.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of a type among the loaded objects, in creation order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => OwnEngine.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps the object's root (and everything under it) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Engine.DontDestroyOnLoad(go);
}
