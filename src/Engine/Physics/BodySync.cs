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
    /// near a dynamic body, and before any query or moving trigger that could meet it; triggers are
    /// tested where its transform stands. Zero keeps every body awake and hands every move over at once.
    /// </summary>
    public float NearDynamicDistance { get; set; } = 15f;

    /// <summary>
    /// Nothing needs a sleeping body's move sooner (queries and triggers hand over what they could meet);
    /// each hand-over costs a lift and a drop in Aether's tree and a look for new pairs. Measured in
    /// alternating runs, the city's physics step at eight times the traffic: 83-92 us handing over every 16
    /// steps, 70-77 us every 64; at the shipped traffic 11.4-11.7 against 10.7-11.2 us. Held until it had
    /// gone a distance instead (4 m: 13.4 us, 1 m: 19 us at the shipped traffic) cost more: the fast cars
    /// were handed over most, most likely.
    /// </summary>
    public int FarSyncSteps { get; set; } = 64;

    // The bodies whose moves are held back, with where their transforms stood when they were held and
    // the lower ground x of that place and Aether's. On a step's first query they are put in bands of x
    // (a counting sort, one pass each way), so a query looks only at those in the bands within its reach.
    struct Held
    {
        public float LowX;
        public AVec At;
        public Rigidbody Body;
    }

    const float BandWidth = 16f;
    const int MostBands = 1024;
    Held[] _held = new Held[32], _banded = new Held[32];
    readonly int[] _bandStart = new int[MostBands + 1], _bandNext = new int[MostBands];
    int _heldCount, _bands;
    float _bandFrom, _bandWidth;
    bool _heldBanded;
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
        _heldBanded = false;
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
        if (_heldCount == _held.Length)
        {
            Array.Resize(ref _held, _held.Length * 2);
            _banded = new Held[_held.Length];
        }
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
        if (!_heldBanded) Band();
        // A held body's other place is at most the widest gap above its lower x.
        float from = min.X - Reach - _widestHeld, to = max.X + Reach;
        int first = BandOf(from), last = BandOf(to);
        for (int i = _bandStart[first]; i < _bandStart[last + 1]; i++)
        {
            ref var h = ref _banded[i];
            if (h.LowX < from || h.LowX > to) continue;
            var rb = h.Body;
            if (!rb.Deferred || rb.Body is not { } body) continue;
            var at = PhysicsWorld.Ground(rb.Transform.Position);
            if (Inside(at) || Inside(body.Position) || Inside(h.At)) Hand(rb, body, at);
        }

        bool Inside(AVec p) => p.X > min.X - Reach && p.X < max.X + Reach && p.Y > min.Y - Reach && p.Y < max.Y + Reach;
    }

    int BandOf(float x) => Math.Clamp((int)MathF.Floor((x - _bandFrom) / _bandWidth), 0, _bands - 1);

    // Counts the held bodies per band, then places each after those of the bands below it.
    void Band()
    {
        _heldBanded = true;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < _heldCount; i++)
        {
            lowest = MathF.Min(lowest, _held[i].LowX);
            highest = MathF.Max(highest, _held[i].LowX);
        }
        if (_heldCount == 0) lowest = highest = 0;
        _bandFrom = lowest;
        _bandWidth = MathF.Max(BandWidth, (highest - lowest) / MostBands * 1.001f);
        _bands = Math.Clamp((int)((highest - lowest) / _bandWidth) + 1, 1, MostBands);
        Array.Clear(_bandStart, 0, _bands + 1);
        for (int i = 0; i < _heldCount; i++) _bandStart[BandOf(_held[i].LowX) + 1]++;
        for (int b = 0; b < _bands; b++) _bandStart[b + 1] += _bandStart[b];
        Array.Copy(_bandStart, _bandNext, _bands);
        for (int i = 0; i < _heldCount; i++) _banded[_bandNext[BandOf(_held[i].LowX)]++] = _held[i];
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
