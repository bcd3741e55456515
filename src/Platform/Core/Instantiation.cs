using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace DravikCity.Platform;

/// <summary>
/// Copying template objects. The copy gets the template's hierarchy, names, tags, layers, active flags, local poses and
/// components. Component fields are copied by these rules:
/// <list type="bullet">
/// <item>values and strings are copied;</item>
/// <item>objects, transforms and components inside the template point at their copies; those outside stay shared;</item>
/// <item>lists and arrays are new containers whose elements follow the same rules;</item>
/// <item>classes of the game marked [Serializable] are copied field by field (shared and cyclic references kept);</item>
/// <item>events, delegates, routine handles, [NonSerialized] fields, auto-properties without a public getter and framework objects (dictionaries, sets, queues...) are not copied:
/// the copy keeps what its own constructor made, since they are runtime state;</item>
/// <item>any other reference (a shared settings object, a service) stays shared.</item>
/// </list>
/// The copy's creation steps run once the whole copy is built and its references are remapped.
/// </summary>
public sealed partial class Engine
{
    private const string CloneSuffix = "(Clone)";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    /// <summary>
    /// Copies a template. With a parent, the copy is placed under it with the template's local pose; without one it
    /// is a root at the template's world pose.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = CloneTree(template, parent, out _);
        return copy;
    }

    /// <summary>Copies a template and places the copy at a world position and rotation, under a parent if given.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return CloneTree(template, parent, out _, position, rotation);
    }

    /// <summary>Copies the object of a template component and returns the copy's matching component.</summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        CloneTree(template.gameObject, parent, out var map);
        return (T)map[template];
    }

    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        CloneTree(template.gameObject, parent, out var map, position, rotation);
        return (T)map[template];
    }

    private GameObject CloneTree(GameObject template, Transform? parent, out Dictionary<object, object> map, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot copy a destroyed object.");
        }

        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        GameObject root;
        using (BeginBuild())
        {
            root = CloneObject(template, parent, map, components);
            root.name = template.name + CloneSuffix;
            var t = root.transform;
            if (position.HasValue)
            {
                t.SetPositionAndRotation(position.Value, rotation!.Value);
            }
            else if (parent is null)
            {
                t.SetPositionAndRotation(template.transform.position, template.transform.rotation);
                t.localScale = template.transform.lossyScale;
            }

            foreach (var (source, copy) in components)
            {
                CopyFields(source, copy, source.GetType(), map);
            }
        }

        return root;
    }

    private GameObject CloneObject(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var go = new GameObject(src.name, this)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.SetActive(src.activeSelf);
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent is not null)
        {
            go.transform.SetParent(parent, worldPositionStays: false);
        }

        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;

        foreach (var c in src.Components)
        {
            if (c.Destroyed)
            {
                continue;
            }

            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException("Cannot create " + c.GetType()));
            copy.SetEnabledSilently(c.enabled);
            map[c] = copy;
            components.Add((c, copy));
            go.AddComponent(copy);
        }

        var children = src.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.IsDestroyed)
            {
                CloneObject(child, go.transform, map, components);
            }
        }

        return go;
    }

    private static void CopyFields(object source, object target, Type type, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(type))
        {
            var value = f.GetValue(source);
            if (TryCopyValue(value, map, out var copied))
            {
                f.SetValue(target, copied);
            }
        }
    }

    /// <summary>False when the field keeps the value the copy's constructor gave it (runtime state).</summary>
    private static bool TryCopyValue(object? value, Dictionary<object, object> map, out object? result)
    {
        result = value;
        switch (value)
        {
            case Routine:
                return false; // a handle names the template's routine, never the copy's
            case null:
            case string:
            case ValueType:
                return true;
            case GameObject or Transform or Component:
                result = map.TryGetValue(value, out var mapped) ? mapped : value;
                return true;
            case Delegate:
                return false;
            case Array array:
                result = CopyArray(array, map);
                return true;
        }

        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            result = CopyList((IList)value, type, map);
            return true;
        }

        if (IsFrameworkType(type))
        {
            return false;
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            if (map.TryGetValue(value, out var done))
            {
                result = done;
                return true;
            }

            var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, type, map);
            result = copy;
        }

        return true;
    }

    private static object CopyElement(object? element, Dictionary<object, object> map) =>
        TryCopyValue(element, map, out var copied) ? copied! : element!;

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var elementType = array.GetType().GetElementType()!;
        var copy = (Array)array.Clone();
        if (elementType.IsValueType || elementType == typeof(string))
        {
            return copy;
        }

        for (var i = 0; i < copy.Length; i++)
        {
            copy.SetValue(CopyElement(array.GetValue(i), map), i);
        }

        return copy;
    }

    private static IList CopyList(IList list, Type listType, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(listType, list.Count)!;
        var elementType = listType.GetGenericArguments()[0];
        var plain = elementType.IsValueType || elementType == typeof(string);
        foreach (var element in list)
        {
            copy.Add(plain ? element : CopyElement(element, map));
        }

        return copy;
    }

    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    // An auto-property without a public getter is bookkeeping (a registration id, an "in the world" flag), never a
    // setting a builder gives a template, so the copy keeps its own fresh value.
    private static bool BacksHiddenProperty(Type declaring, FieldInfo field)
    {
        const string Suffix = ">k__BackingField";
        var name = field.Name;
        if (name.Length < 2 || name[0] != '<' || !name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var property = declaring.GetProperty(
            name[1..^Suffix.Length],
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.GetMethod is not { IsPublic: true };
    }

    private static FieldInfo[] FieldsOf(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType)
                    || BacksHiddenProperty(k, f))
                {
                    continue;
                }

                list.Add(f);
            }
        }

        return list.ToArray();
    });
}
