namespace FareRush.Engine;

/// <summary>
/// The proxies sorted by kind, kept while none are placed or removed: those on bodies, the static ones,
/// the static triggers; and the static ones placed or moved this step. Before each step it pushes the
/// static colliders code has moved to Aether.
/// </summary>
internal sealed class StaticProxyIndex
{
    readonly List<Rigidbody> _bodyList;
    readonly ColliderPlacement _placement;

    readonly List<ColliderProxy> _owned = new(), _statics = new(), _staticTriggers = new(), _movedStatics = new();
    bool _changed = true;
    // Transforms carrying a static collider touched since the last look, and their colliders' proxies.
    readonly List<Transform> _touchedStatics = new();
    readonly List<ColliderProxy> _touchedProxies = new();
    static readonly Comparison<ColliderProxy> ById = (a, b) => a.Id.CompareTo(b.Id);

    internal StaticProxyIndex(List<Rigidbody> bodyList, ColliderPlacement placement)
    {
        _bodyList = bodyList;
        _placement = placement;
    }

    internal List<ColliderProxy> OwnedProxies => _owned;
    internal List<ColliderProxy> StaticTriggers => _staticTriggers;
    /// <summary>Static colliders placed or moved since the last step; the trigger pairs clear it once they have looked.</summary>
    internal List<ColliderProxy> MovedStatics => _movedStatics;

    /// <summary>A proxy was placed or removed: the lists are made again before they are next read.</summary>
    internal void Changed() => _changed = true;

    /// <summary>A transform carrying a static collider (or one above it) moved: its colliders are looked at before the step.</summary>
    internal void StaticMoved(Transform t) => _touchedStatics.Add(t);

    internal void IndexProxies()
    {
        if (!_changed) return;
        _changed = false;
        for (int i = 0; i < _bodyList.Count; i++) _bodyList[i].CarriesTrigger = false;
        _owned.Clear();
        _statics.Clear();
        _staticTriggers.Clear();
        var byId = _placement.ProxiesById;
        for (int i = 0; i < byId.Count; i++)
        {
            var p = byId[i];
            if (p?.Fixture == null) continue;
            if (p.OwnedByBody)
            {
                _owned.Add(p);
                // A trigger it carries looks for overlaps in Aether's tree: its body is always in place.
                if (p.IsTrigger) p.Owner!.CarriesTrigger = true;
            }
            else
            {
                _statics.Add(p);
                if (p.IsTrigger) _staticTriggers.Add(p);
            }
        }
    }

    internal void MarkMoved(ColliderProxy p)
    {
        if (p.Moved) return;
        p.Moved = true;
        _movedStatics.Add(p);
    }

    internal void PushMovedStatics()
    {
        IndexProxies();
        // Only the static colliders on transforms touched since the last look, in the order of their ids.
        if (_touchedStatics.Count == 0) return;
        var statics = _touchedProxies;
        statics.Clear();
        for (int i = 0; i < _touchedStatics.Count; i++)
        {
            var touched = _touchedStatics[i];
            touched.MoveTold = false;
            var parts = touched.Object.Components;
            for (int j = 0; j < parts.Count; j++)
                if (parts[j] is Collider { Proxy: { Fixture: not null, OwnedByBody: false } sp }) statics.Add(sp);
        }
        _touchedStatics.Clear();
        if (statics.Count > 1) statics.Sort(ById);
        for (int i = 0; i < statics.Count; i++)
        {
            var p = statics[i];
            if (p.OwnedByBody || p.Fixture == null) continue;
            var t = p.Collider.Transform;
            if (t.Version == p.Version) continue;
            if (!p.Mobile)
            {
                _placement.Rehost(p);
                continue;
            }
            var wc = PhysicsWorld.Flat(t.TransformPoint(p.Collider.Center));
            float wa = PhysicsWorld.AngleOf(t);
            p.Host!.SetTransform(PhysicsWorld.Ground(wc), wa);
            p.World = PhysicsWorld.ShapeOf(p.Collider, wc, wa);
            p.Version = t.Version;
            MarkMoved(p);
        }
        IndexProxies();
    }
}
