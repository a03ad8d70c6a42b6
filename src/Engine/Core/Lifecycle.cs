/*
 * Takes each component through waking, enabling, its first frame, disabling and destruction,
 * calling its hooks through the runtime's Guard, which logs what they throw. Flags on the
 * component record the stage reached, so a repeated call does not run a hook twice. Enabling
 * queues a component in _pendingStart; RunStarts empties that queue once a frame, and the
 * runtime's phases skip a component until Started is set.
 */
namespace FareRush.Engine;

/// <summary>Runs the creation, enable, first-frame, disable and destroy hooks at the right moments.</summary>
public sealed class Lifecycle
{
    readonly Runtime _rt;
    readonly List<Component> _pendingStart = new();

    internal Lifecycle(Runtime rt) => _rt = rt;

    internal void Added(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        Wake(c);
    }

    void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the hook runs, so an Awake that reactivates its own object does not wake
            // it again.
            c.Awoken = true;
            _rt.Guard(c, c.Awake);
            // A component that destroyed its object while waking (a second single instance) must not linger in the list.
            if (!c.IsDestroyed) _rt.Track(c);
        }
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        _rt.Join(c);
        _rt.Guard(c, c.OnEnable);
        // A component switched off and on again before its first frame is still queued, hence the
        // Contains check.
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    internal void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _rt.Leave(c);
        _rt.Guard(c, c.OnDisable);
    }

    internal void Activated(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components.ToArray()) Wake(c);
        foreach (var child in o.Transform.Children.ToArray())
            if (child.Object.ActiveSelf) Activated(child.Object);
    }

    internal void Deactivated(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            Disable(c);
            _rt.Sequences.StopAll(c);
        }
        foreach (var child in o.Transform.Children.ToArray()) Deactivated(child.Object);
    }

    /// <summary>First-frame calls of components made active since the last frame.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        // Emptied before the hooks run: a component enabled by another's Start waits for the next
        // frame.
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when enabled
            c.Started = true;
            _rt.Guard(c, c.Start);
        }
    }

    internal void Destroyed(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken) Disable(c);
        // Set after OnDisable but before OnDestroy, so a hook that destroys or enables the
        // component again has no effect.
        c.IsDestroyed = true;
        _rt.Sequences.StopAll(c);
        if (c.Awoken) _rt.Guard(c, c.OnDestroy);
        _pendingStart.Remove(c);
        _rt.Untrack(c);
    }
}
