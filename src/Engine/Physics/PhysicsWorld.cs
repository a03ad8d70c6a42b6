using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

/// <summary>
/// The physics world on the ground plane (world X/Z is Aether's x/y; a yaw of +a degrees is an Aether
/// angle of -a). The runtime calls <see cref="Step"/> once per fixed step; it moves bodies, writes their
/// transforms and then dispatches trigger and collision callbacks, after Aether has finished, so
/// callbacks may freeze bodies, move or destroy objects: such changes reach Aether before the next step.
/// </summary>
public class PhysicsWorld
{
    readonly HashSet<Collider> _colliders = new();
    readonly HashSet<Rigidbody> _bodies = new();
    // The same bodies in the order they came, walked every step (a list walks faster than a set).
    readonly List<Rigidbody> _bodyList = new();
    readonly World _world = new(AVec.Zero);

    readonly ColliderPlacement _placement;
    readonly StaticProxyIndex _index;
    readonly ContactDispatch _contacts;
    readonly TriggerPairs _triggers;
    readonly BodySync _sync;
    readonly PhysicsQueries _queries;

    /// <inheritdoc cref="ColliderPlacement.Mutating"/>
    internal bool Mutating => _placement.Mutating;

    internal PhysicsWorld(Runtime rt)
    {
        _placement = new ColliderPlacement(this, _world);
        _index = new StaticProxyIndex(_bodyList, _placement);
        _contacts = new ContactDispatch(rt, this);
        _world.ContactManager.BeginContact = _contacts.OnBeginContact;
        _world.ContactManager.EndContact = _contacts.OnEndContact;
        _triggers = new TriggerPairs(this);
        _placement.Connect(_contacts, _triggers, _index);
        _sync = new BodySync();
        _queries = new PhysicsQueries(this, _world, _sync);
    }

    public IReadOnlyCollection<Collider> Colliders => _colliders;
    /// <summary>The registered bodies; a foreach over them allocates nothing.</summary>
    public BodySet Bodies => new(_bodies, _bodyList);

    /// <summary>The Aether world underneath, for benchmarks and diagnostics.</summary>
    public World AetherWorld => _world;

    /// <summary>Called with everything handed to Aether, just before its step: benchmarks copy what it was given.</summary>
    public Action? BeforeAetherStep { get; set; }

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        c.Registered = true;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        c.Registered = false;
        MarkDirty(c);
    }

    internal void Register(Rigidbody b)
    {
        if (_bodies.Add(b)) _bodyList.Add(b);
        b.Registered = true;
        MarkDirty(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (_bodies.Remove(b)) _bodyList.Remove(b);
        b.Registered = false;
        MarkDirty(b);
    }

    internal void MarkDirty(Collider c)
    {
        Version++;
        _placement.MarkDirty(c);
    }

    internal void MarkDirty(Rigidbody b)
    {
        Version++;
        _placement.MarkDirty(b);
    }

    /// <summary>
    /// Bumped by every step and by every collider or body coming, going or changing, and every static
    /// collider moved. Between two bumps a query asked again over the same ground gets the same answer
    /// (its first asking handed over any held-back move it could meet), so a caller may keep one.
    /// </summary>
    public int Version { get; private set; }

    // ---------------------------------------------------------------- the step

    /// <inheritdoc cref="BodySync.NearDynamicDistance"/>
    public float NearDynamicDistance { get => _sync.NearDynamicDistance; set => _sync.NearDynamicDistance = value; }
    /// <inheritdoc cref="BodySync.FarSyncSteps"/>
    public int FarSyncSteps { get => _sync.FarSyncSteps; set => _sync.FarSyncSteps = value; }

    public virtual void Step(float dt)
    {
        if (dt <= 0) return;
        Version++;
        Flush();
        _contacts.Clear();
        IndexProxies();
        _sync.Push(_bodyList);
        _index.PushMovedStatics();

        BeforeAetherStep?.Invoke();
        _world.Step(dt);

        _sync.Pull(_bodyList);
        _triggers.Find(_contacts.Events);
        _contacts.Dispatch();
    }

    // ---------------------------------------------------------------- queries

    /// <inheritdoc cref="PhysicsQueries.Raycast"/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool includeTriggers = false, Rigidbody? ignore = null) =>
        _queries.Raycast(origin, direction, maxDistance, out hit, includeTriggers, ignore);

    /// <summary>Colliders overlapping a box footprint (size x by z, turned by a yaw in degrees).</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 size, float yawDegrees = 0, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        _queries.OverlapBox(center, size, yawDegrees, list, includeTriggers);
        return list;
    }

    /// <inheritdoc cref="PhysicsQueries.OverlapBox"/>
    public int OverlapBox(Vector3 center, Vector3 size, float yawDegrees, List<Collider> results, bool includeTriggers = true) =>
        _queries.OverlapBox(center, size, yawDegrees, results, includeTriggers);

    /// <summary>Colliders overlapping a circle on the ground plane.</summary>
    public List<Collider> OverlapCircle(Vector3 center, float radius, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        _queries.OverlapCircle(center, radius, list, includeTriggers);
        return list;
    }

    /// <inheritdoc cref="PhysicsQueries.OverlapCircle"/>
    public int OverlapCircle(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true) =>
        _queries.OverlapCircle(center, radius, results, includeTriggers);

    internal List<ColliderProxy> OwnedProxies => _index.OwnedProxies;
    internal List<ColliderProxy> StaticTriggers => _index.StaticTriggers;
    /// <inheritdoc cref="StaticProxyIndex.MovedStatics"/>
    internal List<ColliderProxy> MovedStatics => _index.MovedStatics;
    internal List<ColliderProxy?> ProxiesById => _placement.ProxiesById;

    /// <inheritdoc cref="StaticProxyIndex.StaticMoved"/>
    internal void StaticMoved(Transform t) => _index.StaticMoved(t);

    /// <summary>A transform carrying a static collider changed (told every time, not only the first since the last step).</summary>
    internal void StaticTouched() => Version++;

    internal void IndexProxies() => _index.IndexProxies();

    /// <inheritdoc cref="BodySync.HandDeferred"/>
    internal void HandDeferred(Vector2 min, Vector2 max)
    {
        if (_sync.HasDeferred) _sync.HandDeferred(min, max);
    }

    /// <inheritdoc cref="ColliderPlacement.Flush"/>
    internal void Flush() => _placement.Flush();

    // ---------------------------------------------------------------- helpers

    internal static AVec Ground(Vector3 v) => new(v.X, v.Z);
    internal static AVec Ground(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Aether angle of a transform's heading: minus its yaw, in radians.</summary>
    internal static float AngleOf(Transform t)
    {
        var f = t.Forward;
        return -MathF.Atan2(f.X, f.Z);
    }

    /// <summary>The cosine and sine of <see cref="AngleOf"/>, read off the heading without the angle.</summary>
    internal static (float Cos, float Sin) TurnOf(Transform t)
    {
        var f = t.Forward;
        float len = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        return len < 1e-12f ? (1f, 0f) : (f.Z / len, -f.X / len);
    }

    internal static GroundShape ShapeOf(Collider c, Vector2 center, float angle)
    {
        var s = c.Transform.LossyScale;
        switch (c)
        {
            case SphereCollider sc:
                float r = MathF.Abs(sc.Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                return GroundShape.Circle(center, MathF.Max(r, 1e-3f));
            case BoxCollider bc:
                float hx = MathF.Max(MathF.Abs(bc.Size.X * s.X), 2e-3f) / 2;
                float hz = MathF.Max(MathF.Abs(bc.Size.Z * s.Z), 2e-3f) / 2;
                return GroundShape.Box(center, angle, new Vector2(hx, hz));
            default:
                throw new NotSupportedException($"{c.GetType().Name} has no ground shape");
        }
    }
}

/// <summary>The physics world's bodies, read-only, walked without a boxed enumerator.</summary>
public readonly struct BodySet : IReadOnlyList<Rigidbody>
{
    readonly HashSet<Rigidbody> _set;
    readonly List<Rigidbody> _list;

    internal BodySet(HashSet<Rigidbody> set, List<Rigidbody> list) => (_set, _list) = (set, list);

    public int Count => _list.Count;
    /// <summary>In the order the bodies came; stable while none come or go.</summary>
    public Rigidbody this[int index] => _list[index];
    public bool Contains(Rigidbody body) => _set.Contains(body);
    public List<Rigidbody>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Rigidbody> IEnumerable<Rigidbody>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
