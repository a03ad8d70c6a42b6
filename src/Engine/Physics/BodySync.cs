using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

/// <summary>
/// Keeps Aether's bodies and the transforms in step: before the physics step, transforms moved by code
/// move their bodies and the forces collected are applied; after it, dynamic bodies write their place
/// back. Kinematic bodies far from every dynamic one sleep, and their moves are handed over only now
/// and then, or when a query could meet them.
/// </summary>
internal sealed class BodySync
{
    /// <summary>
    /// A kinematic body farther than this (metres) from every dynamic body cannot touch one before the
    /// next step: it sleeps (Aether's step passes it by) and its moves need not reach Aether every step.
    /// They are handed over at least every <see cref="FarSyncSteps"/> steps, as soon as it comes this
    /// near a dynamic body, and before any query that could see it; triggers are tested where its
    /// transform stands. Zero keeps every body awake and hands every move over at once.
    /// </summary>
    public float NearDynamicDistance { get; set; } = 15f;
    public int FarSyncSteps { get; set; } = 16;

    // The bodies whose moves are held back, with where their transforms stood when they were held and
    // the lower ground x of that place and Aether's: sorted by it on a step's first query, so a query
    // looks only at those within its reach along x.
    struct Held
    {
        public float LowX;
        public AVec At;
        public Rigidbody Body;
    }

    sealed class ByLowX : IComparer<Held>
    {
        public int Compare(Held a, Held b) => a.LowX.CompareTo(b.LowX);
    }

    static readonly ByLowX LowXOrder = new();
    Held[] _held = new Held[32];
    int _heldCount;
    bool _heldSorted;
    float _widestHeld; // the largest gap along x between a held body's two places

    /// <summary>True while some body's move is held back from Aether.</summary>
    public bool HasDeferred => _heldCount > 0;
    readonly List<AVec> _dynamicAt = new();
    int _stepCount;

    /// <summary>Transforms moved by code move their bodies; forces collected since the last step are applied.</summary>
    internal void Push(List<Rigidbody> bodies)
    {
        _stepCount++;
        _dynamicAt.Clear();
        _heldCount = 0;
        _heldSorted = false;
        _widestHeld = 0;
        if (NearDynamicDistance > 0)
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].Body is { BodyType: BodyType.Dynamic } d) _dynamicAt.Add(d.Position);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.Transform;
            bool moved = t.Version != rb.SyncedVersion;
            var at = moved ? PhysicsWorld.Ground(t.Position) : body.Position;
            if (body.BodyType == BodyType.Kinematic && NearDynamicDistance > 0)
            {
                // Far from every dynamic body it can touch nothing: it sleeps, and Aether's step passes it by.
                bool far = !rb.CarriesTrigger && FarFromDynamics(body, at);
                if (far == body.Awake) body.Awake = !far;
                if (moved && far && _stepCount - rb.PushedStep < FarSyncSteps) Hold(rb, at, body.Position);
                else if (moved) Hand(rb, body, at);
            }
            else if (moved) Hand(rb, body, at);
            if (body.BodyType != BodyType.Dynamic) continue;
            if (rb.PendingImpulse != Vector3.Zero) body.ApplyLinearImpulse(PhysicsWorld.Ground(rb.PendingImpulse));
            if (rb.PendingForce != Vector3.Zero) body.ApplyForce(PhysicsWorld.Ground(rb.PendingForce));
            if (rb.PendingTorque != 0) body.ApplyTorque(-rb.PendingTorque);
            rb.PendingImpulse = rb.PendingForce = Vector3.Zero;
            rb.PendingTorque = 0;
        }
    }

    void Hold(Rigidbody rb, AVec at, AVec was)
    {
        rb.Deferred = true;
        if (_heldCount == _held.Length) Array.Resize(ref _held, _held.Length * 2);
        _held[_heldCount++] = new Held { LowX = MathF.Min(at.X, was.X), At = at, Body = rb };
        _widestHeld = MathF.Max(_widestHeld, MathF.Abs(at.X - was.X));
    }

    bool FarFromDynamics(Body body, AVec at)
    {
        // Where it is going and where Aether still has it: neither may be near a dynamic body.
        float d2 = NearDynamicDistance * NearDynamicDistance;
        var was = body.Position;
        for (int i = 0; i < _dynamicAt.Count; i++)
            if (Dist2(_dynamicAt[i], at) < d2 || Dist2(_dynamicAt[i], was) < d2) return false;
        return true;
    }

    static float Dist2(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    void Hand(Rigidbody rb, Body body, AVec at)
    {
        body.SetTransform(at, PhysicsWorld.AngleOf(rb.Transform));
        rb.SyncedVersion = rb.Transform.Version;
        rb.PushedStep = _stepCount;
        rb.Deferred = false;
    }

    /// <summary>
    /// Hands Aether the moves held back of bodies that a query over this box could meet. They are looked
    /// up by where they stood when held back and where Aether still has them, so only those near the
    /// query along x are looked at; one moved again since is handed over if it now stands near the box.
    /// </summary>
    internal void HandDeferred(Vector2 min, Vector2 max)
    {
        const float Reach = 10f; // more than any body's half diagonal
        if (!_heldSorted)
        {
            Array.Sort(_held, 0, _heldCount, LowXOrder);
            _heldSorted = true;
        }
        // The first held body whose lower x could be within reach: its other place is at most the widest gap above it.
        float from = min.X - Reach - _widestHeld, to = max.X + Reach;
        int lo = 0, hi = _heldCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_held[mid].LowX < from) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < _heldCount && _held[i].LowX <= to; i++)
        {
            ref var h = ref _held[i];
            var rb = h.Body;
            if (!rb.Deferred || rb.Body is not { } body) continue;
            var at = PhysicsWorld.Ground(rb.Transform.Position);
            if (Inside(at) || Inside(body.Position) || Inside(h.At)) Hand(rb, body, at);
        }

        bool Inside(AVec p) => p.X > min.X - Reach && p.X < max.X + Reach && p.Y > min.Y - Reach && p.Y < max.Y + Reach;
    }

    /// <summary>Dynamic bodies write their place back to their transforms (height kept as it was).</summary>
    internal void Pull(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || body.BodyType != BodyType.Dynamic) continue;
            var t = rb.Transform;
            var pos = body.Position;
            var old = t.Position;
            if (old.X != pos.X || old.Z != pos.Y) t.Position = new Vector3(pos.X, old.Y, pos.Y);
            float turn = MathX.Wrap360((PhysicsWorld.AngleOf(t) - body.Rotation) * MathX.Rad2Deg);
            if (turn > 1e-4f && turn < 359.9999f) t.Rotation = MathX.AngleAxis(turn, Vector3.UnitY) * t.Rotation;
            rb.SyncedVersion = t.Version;
        }
    }
}
