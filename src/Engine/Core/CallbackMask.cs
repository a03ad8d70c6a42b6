/*
 * Works out by reflection which callbacks a component type overrides and packs them into one flags
 * value, computed when a type is first asked about and then served from a static cache.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FareRush.Engine;

/// <summary>Which per-frame and contact callbacks a component type overrides, so the frame and the physics skip the rest.</summary>
[Flags]
internal enum Callbacks
{
    /// <summary>
    /// Each callback has its own bit, so one mask holds several: Update with TriggerEnter is 1 | 8
    /// = 9.
    /// </summary>
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32, CollisionEnter = 64, CollisionExit = 128,
}

internal static class CallbackMask
{
    static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    public static Callbacks Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (Cache.TryGetValue(type, out var known)) return known;
        var mask = Callbacks.None;
        if (Overrides(type, nameof(Component.Update))) mask |= Callbacks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= Callbacks.LateUpdate;
        Type[] collider = [typeof(Collider)], collision = [typeof(Collision)];
        if (Overrides(type, nameof(Component.OnTriggerEnter), collider)) mask |= Callbacks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay), collider)) mask |= Callbacks.TriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit), collider)) mask |= Callbacks.TriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), collision)) mask |= Callbacks.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionExit), collision)) mask |= Callbacks.CollisionExit;
        // Threads racing on a new type may both get here, but they store the same value.
        return Cache[type] = mask;
    }

    /// <summary>
    /// GetMethod finds the most derived declaration with exactly these parameters, so an override
    /// inherited from an intermediate base counts too. A lookup that finds nothing gives null,
    /// which differs from Component and so also counts as an override.
    /// </summary>
    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, Type[]? parameters = null) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters ?? Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
