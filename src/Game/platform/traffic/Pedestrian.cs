using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A person walking the pavements from corner to corner. At a crossing they wait while any car stands
/// on it, comes towards it or holds the junction on a way over it, then cross. On the way they stop for
/// anything solid standing in front of them, and turn back when it stays. Tagged "Human"; a kinematic
/// body with a solid collider the car hits.
/// </summary>
public sealed class Pedestrian : Component
{
    public TrafficManager? manager;
    public float walkSpeed = 1.3f;
    /// <summary>Keeps people off one single line: a sideways offset on the pavement.</summary>
    public float sideOffset;
    public Animator? animator;
    /// <summary>Spreads the steps on which people out of sight look about them.</summary>
    public int Order;

    SidewalkGraph.Corner _from = null!;
    SidewalkGraph.Link _link = null!;
    float _done;
    float _waited;
    bool _looked;
    GameRandom? _rnd;

    public bool OnCrossing => _link.Crossing && _done > 0.01f;
    /// <summary>The link walked, the corner it is walked from and how far along it they are.</summary>
    internal SidewalkGraph.Link Link => _link;
    internal SidewalkGraph.Corner From => _from;
    internal float Done => _done;
    public bool Waiting { get; private set; }
    /// <summary>The crossing they wait at the kerb of, or null.</summary>
    public SidewalkGraph.Link? WaitingAt => Waiting && _link.Crossing ? _link : null;
    /// <summary>Seconds they have waited in a row.</summary>
    public float WaitedSeconds => _waited;
    /// <summary>What stands in front of them while they wait on the way, or null.</summary>
    public Rigidbody? Blocker { get; private set; }

    public void Place(SidewalkGraph.Link link, SidewalkGraph.Corner from, float share, GameRandom rnd)
    {
        _rnd = rnd;
        _looked = false;
        _link = link;
        _from = from;
        _done = Length * Math.Clamp(share, 0, 1);
        Pose();
    }

    float Length => Vector3.Distance(_link.A.Position, _link.B.Position);

    // The way along the link being walked, worked out once per link and direction.
    SidewalkGraph.Link? _wayLink;
    SidewalkGraph.Corner? _wayFrom;
    Vector3 _wayDir, _wayFlat;
    Quaternion _wayTurn, _turned;
    bool _wayOk, _turnSet;

    void Way()
    {
        if (_wayLink == _link && _wayFrom == _from) return;
        _wayLink = _link;
        _wayFrom = _from;
        _turnSet = false;
        var d = _link.Other(_from).Position - _from.Position;
        _wayOk = d.LengthSquared() >= 1e-6f;
        _wayDir = _wayOk ? Vector3.Normalize(d) : Vector3.Zero;
        _wayTurn = _wayOk ? MathX.LookRotation(_wayDir, Vector3.UnitY) : Quaternion.Identity;
        var flat = d with { Y = 0 };
        _wayFlat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }

    public override void FixedUpdate()
    {
        if (manager == null || _link == null) return;
        float dt = Time.DeltaTime;
        float v = walkSpeed;
        bool wasWaiting = Waiting;
        var here = Transform.Position;
        // Out of sight and far from the player they look about them only now and then, and walk on or
        // wait as they did at their last look: a few centimetres at a walk.
        // At a crossing's kerb everyone looks every step: nobody steps out by what they saw steps ago.
        bool atKerb = _link.Crossing && _done <= 0.01f;
        if (!_looked || atKerb || !manager.MayCoast(Order, here))
        {
            _looked = true;
            Waiting = false;
            Blocker = null;
            if (atKerb && manager.CrossingBusy(_link))
                Waiting = true;
            else if (manager.BodyAhead(Object, here, Direction, manager.Settings.PersonReach + 0.5f + walkSpeed * manager.Settings.LookAheadSeconds) is { } body)
            {
                Waiting = true;
                Blocker = body;
            }
        }
        if (Waiting) v = 0;
        _waited = Waiting ? (wasWaiting ? _waited + dt : dt) : 0;
        if (Waiting && (Blocker != null ? _waited > manager.Settings.TurnBackSeconds : _waited > manager.Settings.GiveUpCrossingSeconds))
        {
            TurnBack();
            Pose();
            ShowPace(0);
            return;
        }
        _done += v * dt;
        if (_done >= Length)
        {
            var at = _link.Other(_from);
            var next = NextFrom(at);
            _done -= Length;
            _from = at;
            _link = next;
            _waited = 0;
            // A crossing is begun from its kerb, after a look at the road: never walked onto in the stride that reached it.
            if (_link.Crossing) _done = 0;
        }
        Pose();
        ShowPace(walkSpeed > 0 ? v / walkSpeed : 0);
    }

    // The pace the limbs swing at, handed to the animator only when it changes (most steps it does not).
    Animator? _paceOn;
    float _pace;

    void ShowPace(float pace)
    {
        if (animator == null || (animator == _paceOn && pace == _pace)) return;
        animator.SetFloat("Forward", pace);
        _paceOn = animator;
        _pace = pace;
    }

    // Any way on from the corner but the one just walked (the one walked when there is no other).
    SidewalkGraph.Link NextFrom(SidewalkGraph.Corner at)
    {
        var links = at.Links;
        int count = 0;
        for (int i = 0; i < links.Count; i++)
            if (links[i] != _link) count++;
        if (count == 0) return _link;
        int pick = (_rnd ?? Random).Range(0, count);
        for (int i = 0; i < links.Count; i++)
            if (links[i] != _link && pick-- == 0) return links[i];
        return _link;
    }

    Vector3 Direction
    {
        get
        {
            Way();
            return _wayFlat;
        }
    }

    // Back the way they came: the same link walked from its other end.
    void TurnBack()
    {
        _from = _link.Other(_from);
        _done = Math.Max(0, Length - _done);
        sideOffset = -sideOffset;
        _waited = 0;
        Waiting = false;
    }

    void Pose()
    {
        Way();
        if (!_wayOk) return;
        var dir = _wayDir;
        var side = Lane.RightOf(dir) * (_link.Crossing ? sideOffset * manager!.Settings.CrossingSideShare : sideOffset);
        var t = Transform;
        t.Position = _from.Position + dir * _done + side;
        // Turned only when the way turns (or something else turned them): the same heading set again would change nothing.
        if (t.Parent != null || !_turnSet || t.LocalRotation != _turned)
        {
            t.Rotation = _wayTurn;
            _turned = t.LocalRotation;
            _turnSet = true;
        }
    }
}

/// <summary>Swings a walker's arms and legs by the Animator's "Forward" parameter.</summary>
public sealed class WalkPose : Component
{
    public Animator? animator;
    public Transform? legL, legR, armL, armR;
    public float StrideHz = 1.8f;
    public float SwingDegrees = 32f;
    float _phase;
    float _shown = float.NaN;

    public override void Update()
    {
        // With the game stopped nobody walks on and the pace stays as it was: the limbs are where they were
        // shown, and not even the animator need be asked.
        if (Time.DeltaTime == 0 && !float.IsNaN(_shown)) return;
        float f = animator?.GetFloat("Forward") ?? 0;
        _phase += Time.DeltaTime * StrideHz * MathF.PI * 2 * f;
        float a = MathF.Sin(_phase) * SwingDegrees * Math.Clamp(f, 0, 1);
        // Standing, or with the game stopped, the limbs are where they were.
        if (a == _shown) return;
        _shown = a;
        // Each limb turns about its own sideways axis, a leg and the arm on its other side by the same
        // angle the other way: two half-angle sines and cosines serve all four.
        var (sl, cl) = MathF.SinCos(a * MathX.Deg2Rad / 2);
        var (sa, ca) = MathF.SinCos(a * 0.8f * MathX.Deg2Rad / 2);
        Set(legL, sl, cl); Set(legR, -sl, cl); Set(armL, -sa, ca); Set(armR, sa, ca);
    }

    static void Set(Transform? t, float sin, float cos)
    {
        if (t != null) t.LocalRotation = new Quaternion(sin, 0, 0, cos);
    }
}
