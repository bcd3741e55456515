/*
 * Uses reflection to turn a component type's overridden callbacks into a flag mask, computed on
 * first request and then served from a cache shared by all engines.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace DravikCity.Platform;

/// <summary>Remembers which callbacks a component type overrides, so the frame loop skips empty ones.</summary>
internal static class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentFlags> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute; the results are equal, so either can be
    /// kept.
    /// </summary>
    public static ComponentFlags FlagsOf(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentFlags Compute(Type type)
    {
        var flags = ComponentFlags.None;
        if (Overrides(type, nameof(Component.Update)))
        {
            flags |= ComponentFlags.Update;
        }

        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            flags |= ComponentFlags.FixedUpdate;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            flags |= ComponentFlags.LateUpdate;
        }

        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
            || Overrides(type, nameof(Component.OnTriggerExit)))
        {
            flags |= ComponentFlags.Trigger;
        }

        // One bit covers three callbacks: a type overriding only OnApplicationQuit also gets pause
        // and focus calls, which land in the empty base methods.
        if (Overrides(type, nameof(Component.OnApplicationPause)) || Overrides(type, nameof(Component.OnApplicationFocus))
            || Overrides(type, nameof(Component.OnApplicationQuit)))
        {
            flags |= ComponentFlags.Application;
        }

        return flags;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate class counts too, but a method hidden with
        // "new" is its own base definition and gives false.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
