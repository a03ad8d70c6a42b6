using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FareRush.Engine;

/// <summary>Which per-frame callbacks a component type overrides, so the frame skips the rest.</summary>
[Flags]
internal enum Callbacks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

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
        return Cache[type] = mask;
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
