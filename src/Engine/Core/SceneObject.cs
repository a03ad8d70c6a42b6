/*
 * Ties a scene object's own active flag, component list and transform together and reports changes
 * to the runtime. Whether an object is active in the hierarchy is worked out on demand by walking
 * up the parents, not stored. SetActive therefore reads the old answer, changes the flag, then
 * passes the old answer to OnHierarchyActivityMaybeChanged, which calls the lifecycle only on a
 * real flip. Component searches skip destroyed components, and the searches through children go
 * depth first.
 */
using System.Numerics;

namespace FareRush.Engine;

/// <summary>A named, tagged object in a scene, with a transform, children and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Serial = runtime.NextSerial();
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsDestroyed
    {
        get => _destroyed;
        // Raises HierarchyVersion on every assignment, even when the value stays the same.
        internal set
        {
            _destroyed = value;
            Runtime.HierarchyVersion++;
        }
    }
    bool _destroyed;

    /// <summary>Kept across scene loads (set through <see cref="Runtime.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Creation order, used for stable find results.</summary>
    internal long Serial { get; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Starts at this object's own transform, so its own flag counts too. With A on, B off
            // beneath it and C on beneath B, C gives false when the walk reaches B.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Stores the flag without calling the lifecycle, so no enable or disable hooks follow from
    /// here; SetActive is the path that runs them.
    /// </summary>
    internal void SetActiveRaw(bool active)
    {
        _activeSelf = active;
        Runtime.HierarchyVersion++;
    }

    /// <summary>Shows or hides the object and its children, calling enable, disable and creation hooks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Must be read before the flag changes. Under a hidden parent it is false both before and
        // after, so no hooks run; the new flag takes effect once the parent is shown.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.HierarchyVersion++;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime.Lifecycle.Activated(this);
        else Runtime.Lifecycle.Deactivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (fields already set), then runs its creation hooks.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} is attached already");
        // The owner and the list entry are set before Added is called, so creation hooks can
        // already reach the object and find this component on it.
        component.Object = this;
        _components.Add(component);
        Runtime.HierarchyVersion++;
        Runtime.Lifecycle.Added(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Runtime.HierarchyVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list: adding or removing a component while a caller is still
        // enumerating makes the next step throw.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so a hidden child's whole branch is skipped
        // while its siblings are still searched.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children; // by index: a foreach over the list interface allocates
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var c in o.Transform.Children) Collect(c.Object, into, inactive);
        }
    }

    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    /// <summary>Finds a descendant by name, depth first, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        // Each child's branch is searched before its next sibling. With children A and X, where A
        // also holds an X, the X under A is returned.
        foreach (var c in Transform.Children)
        {
            if (c.Object.Name == name) return c.Object;
            var deeper = c.Object.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = Runtime.CreateObject(name, this);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => $"SceneObject '{Name}' ({Tag})";
}
