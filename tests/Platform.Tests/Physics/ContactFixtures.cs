/*
 * Builds placed trigger or solid volumes for physics tests and records the contacts they hear.
 * Scene.Box and Scene.Sphere create the object, position it and add the collider, then pass it to
 * Listen, which adds a ContactLog only if the caller gave a list. No engine is passed in, so a
 * test creates its Engine before calling them. Giving one list to several volumes puts their
 * callbacks in a single sequence, which lets a test check order across objects.
 */
using System.Numerics;
using DravikCity.Platform.Physics;

namespace DravikCity.Platform.Tests.Physics;

/// <summary>Writes every contact it hears as "object: kind other" into a shared log.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Log { get; set; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add(name + ": enter " + other.name);

    protected internal override void OnTriggerStay(Collider other) => Log.Add(name + ": stay " + other.name);

    protected internal override void OnTriggerExit(Collider other) => Log.Add(name + ": exit " + other.name);
}

internal static class Scene
{
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = true, List<string>? log = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        // A struct value such as Vector3.One cannot be a default parameter value, so null stands
        // for the unit cube.
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        Listen(go, log);
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = true, List<string>? log = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        Listen(go, log);
        return sphere;
    }

    private static void Listen(GameObject go, List<string>? log)
    {
        if (log is not null)
        {
            // The caller's list replaces the component's own empty one, so entries from different
            // objects interleave as they happen.
            go.AddComponent<ContactLog>().Log = log;
        }
    }
}
