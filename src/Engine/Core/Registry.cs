namespace FareRush.Engine;

/// <summary>
/// One runtime's registry: the single instances a game reaches as "the one" of their kind (a manager that
/// registers itself when created, a shared panel) and the services its parts leave for each other (the
/// running game's settings, say). It belongs to its runtime, so a new runtime starts with none and two
/// runtimes never see each other's. What belongs to a scene (a component or object that went with it) is
/// dropped when the scene unloads.
/// </summary>
public sealed class Registry
{
    readonly Dictionary<object, object> _slots = new();

    /// <summary>The registered instance of the type, or null.</summary>
    public T? Get<T>() where T : class => Get<T>(typeof(T));

    /// <summary>Registers the instance of its type, replacing any before it; null empties the slot.</summary>
    public void Set<T>(T? instance) where T : class => Set(typeof(T), instance);

    /// <summary>Unregisters the instance of its type, only if it is the one registered.</summary>
    public void Remove<T>(T instance) where T : class => Remove(typeof(T), instance);

    /// <summary>The value in a named slot (a class's own key object), or null.</summary>
    public T? Get<T>(object slot) where T : class => _slots.TryGetValue(slot, out var v) ? (T)v : null;

    /// <summary>Fills a slot; null empties it.</summary>
    public void Set(object slot, object? value)
    {
        if (value == null) _slots.Remove(slot);
        else _slots[slot] = value;
    }

    /// <summary>Empties a slot, only if it holds this value.</summary>
    public void Remove(object slot, object value)
    {
        if (_slots.TryGetValue(slot, out var v) && ReferenceEquals(v, value)) _slots.Remove(slot);
    }

    /// <summary>The value of its type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => GetOrAdd(typeof(T), make);

    /// <summary>The value in a named slot, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(object slot, Func<T> make) where T : class
    {
        if (Get<T>(slot) is { } v) return v;
        var made = make();
        Set(slot, made);
        return made;
    }

    public int Count => _slots.Count;

    public void Clear() => _slots.Clear();

    // After a scene unload: what went with the scene leaves the registry with it.
    internal void DropDestroyed()
    {
        List<object>? gone = null;
        foreach (var (slot, value) in _slots)
            if (value is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true }) (gone ??= new()).Add(slot);
        if (gone != null)
            foreach (var slot in gone) _slots.Remove(slot);
    }
}

/// <summary>
/// A class-level handle on the one instance of a kind in a runtime's registry (a manager's <c>Instance</c>,
/// a shared panel). The caller names the runtime it works for, as it holds one: a component its own, a
/// service the one that made it. There is no guessing which runtime is meant.
/// </summary>
public sealed class SingleInstance<T> where T : class
{
    readonly object _slot;

    /// <param name="name">How the handle is called in the game, for the error when it is asked with no runtime.</param>
    /// <param name="slot">The registry slot; by default the slot of the type.</param>
    public SingleInstance(string name, object? slot = null)
    {
        Name = name;
        _slot = slot ?? typeof(T);
    }

    public string Name { get; }

    /// <summary>The instance registered in the owner's registry, or null when it holds none.</summary>
    public T? In(Runtime? owner) => Of(owner).Registry.Get<T>(_slot);

    /// <summary>Registers the instance in the owner's registry; null empties the slot.</summary>
    public void Set(Runtime? owner, T? value) => Of(owner).Registry.Set(_slot, value);

    /// <summary>Unregisters the instance, only if it is the one the owner holds.</summary>
    public void Remove(Runtime? owner, T value) => Of(owner).Registry.Remove(_slot, value);

    Runtime Of(Runtime? owner) => owner ?? throw new InvalidOperationException(
        $"{Name} was used with no runtime: pass the runtime that owns it (a component's or a host's)");
}
