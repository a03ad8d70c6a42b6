namespace FareRush.Engine;

/// <summary>
/// The single instances of one runtime: the services a game reaches as "the one" of their kind (a
/// manager that registers itself when created, a shared panel). They live here rather than in
/// process-wide fields, so a new runtime starts with none and two runtimes never see each other's.
/// A class reaches its own through <see cref="Runtime.Current"/>, or through its component's runtime.
/// </summary>
public sealed class SingleInstances
{
    readonly Dictionary<object, object> _slots = new();

    /// <summary>The registered instance of the type, or null.</summary>
    public T? Get<T>() where T : class => Get<T>(typeof(T));

    /// <summary>Registers the instance of its type, replacing any before it.</summary>
    public void Set<T>(T? instance) where T : class => Set(typeof(T), instance);

    /// <summary>Unregisters the instance of its type, only if it is the one registered.</summary>
    public void Remove<T>(T instance) where T : class
    {
        if (_slots.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, instance)) _slots.Remove(typeof(T));
    }

    /// <summary>The value in a named slot (a class's own key object), or null.</summary>
    public T? Get<T>(object slot) where T : class => _slots.TryGetValue(slot, out var v) ? (T)v : null;

    /// <summary>Fills a slot; null empties it.</summary>
    public void Set(object slot, object? value)
    {
        if (value == null) _slots.Remove(slot);
        else _slots[slot] = value;
    }

    /// <summary>The value of its type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } v) return v;
        var made = make();
        Set(made);
        return made;
    }

    public int Count => _slots.Count;

    public void Clear() => _slots.Clear();
}
