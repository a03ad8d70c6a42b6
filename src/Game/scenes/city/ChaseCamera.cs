using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Follows the active car from behind and above. It swings round with the car's heading, aiming ahead
/// by the car's turn rate so that in a turn the car still points nearly up the screen and, once the
/// car runs straight again, the view is square behind it within moments; it looks into turns and pulls
/// back as speed grows. When a building or another tall solid, or scenery without a collider (a tree,
/// an awning, a shelter, a parked car), comes between the car and where the camera wants to be, the
/// boom eases in ahead of it, pulls in at once if it must, short of the obstacle, and eases back out
/// once the view is clear, so the camera never ends up inside anything. Finds the car by the "Player"
/// tag, again whenever the followed car is hidden.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    /// <summary>Scenery without colliders that the camera keeps out of; given by the scene that builds the city.</summary>
    public CameraObstacles? Obstacles;
    /// <summary>How it follows: read from the game's content folder unless set.</summary>
    public CameraFigures Figures
    {
        get => _figures ??= CameraFigures.Of(Runtime);
        set => _figures = value;
    }
    CameraFigures? _figures;

    /// <summary>The boom's wanted length at rest, before the player's distance setting.</summary>
    public float Distance => Figures.Distance;

    Vector3 _heading = Vector3.UnitZ;
    float _yaw, _spin, _swing;
    // The frame now, and the last boom worked out in it, for which swing.
    int _frame;
    (int, float) _asked = (-1, 0f);
    (float, float) _answer;
    Vector3 _lookAt;
    float _boom;
    // How much higher the camera stands over the car with the boom pulled right in, this placing.
    float _rise;
    bool _placed;

    /// <summary>The boom's length now: shorter than the wanted distance while a solid is in the way.</summary>
    public float Boom => _boom;

    // Everything a placing is worked out from besides the camera's own state. When a placing from these left
    // that state as it found it, placing again from the same would too (a paused game, a car standing still
    // on a fixed step): it is skipped, with its rays, until one of them or the camera's own transform changes.
    readonly record struct Inputs(Transform Target, int TargetVersion, Vector3 Velocity, float Spin, float Dt,
        int Distance, int Follow, int Physics, CameraFigures Figures, CameraObstacles? Obstacles, int ObstacleCount);
    Inputs _settledOn;
    bool _settled;
    int _ownVersion;

    (Vector3, float, float, float, Vector3, float, bool) State => (_heading, _yaw, _spin, _swing, _lookAt, _boom, _placed);

    public override void LateUpdate()
    {
        if (target == null || !target.Object.ActiveInHierarchy)
        {
            target = FindWithTag(MissionTags.Player)?.Transform;
            _placed = false;
            if (target == null) return;
        }
        float dt = Time.UnscaledDeltaTime > 0 ? Math.Min(Time.DeltaTime, 0.1f) : 0f;
        var body = target.Object.GetComponent<Rigidbody>();
        var v = body?.Velocity ?? Vector3.Zero;
        float spin = body?.AngularVelocity ?? 0f;
        var comfort = PlayerSettings.Of(Runtime);
        var inputs = new Inputs(target, target.Version, v, spin, dt, comfort.CameraDistance, comfort.CameraFollow,
            Runtime.Physics.Version, Figures, Obstacles, Obstacles?.Count ?? 0);
        if (_settled && inputs == _settledOn && Transform.Version == _ownVersion) return;
        var before = State;
        Place(target, dt, body, v, spin, comfort);
        _settled = State == before;
        _settledOn = inputs;
        _ownVersion = Transform.Version;
    }

    void Place(Transform target, float dt, Rigidbody? body, Vector3 v, float spin, PlayerSettings comfort)
    {
        _frame++;
        float speed = v.Length();

        var fwd = target.Forward with { Y = 0 };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : _heading;
        float carYaw = MathF.Atan2(fwd.X, fwd.Z);
        // The player's comfort settings scale the distance and how closely the camera follows.
        float followRate = MathF.Max(0.1f, Figures.FollowRate * comfort.CameraFollow / 100f);
        if (!_placed)
        {
            _yaw = carYaw;
            _spin = 0f;
        }
        float k = 1f - MathF.Exp(-followRate * dt);
        // A steady turn leaves a first-order follower behind by spin / rate; aiming ahead by a share of that keeps
        // the car pointing up the screen. The spin is smoothed so the aim does not jump when the wheel does, quickly
        // whatever the follow setting, so that the aim comes back square behind the car soon after it runs straight.
        _spin += (Math.Clamp(spin, -Figures.LeadSpinLimit, Figures.LeadSpinLimit) - _spin) * (1f - MathF.Exp(-Figures.SpinSmoothing * dt));
        float aim = carYaw + _spin * Figures.TurnLead / followRate;
        _yaw += Wrap(aim - _yaw) * k;
        _heading = Heading(_yaw);

        var right = Lane.RightOf(_heading);
        var carPos = target.Position;
        float reach = comfort.CameraDistance / 100f;
        float dist = (Distance + speed * Figures.PullBack) * reach;
        float height = (Figures.Height + speed * Figures.HeightPerSpeed) * reach;
        _rise = Figures.RiseWhenIn * reach;

        // Where the boom straight behind is cut short (the car under a tree, along a row of them), it swings
        // round to whichever side reaches furthest, easing over, and back behind once that is clear again.
        var carThen = carPos + v * Figures.Anticipation;
        float yawThen = _yaw + _spin * Figures.Anticipation;
        float swing = BestSwing(carPos, carThen, yawThen, dist, height, body);
        _swing = _placed ? _swing + (swing - _swing) * (1f - MathF.Exp(-Figures.SwingRate * dt)) : swing;
        if (MathF.Abs(_swing - swing) < 0.005f) _swing = swing;

        // The boom never ends closer to a solid than its margin (at once, if it must). It eases in for what will be
        // in the way where the car and the boom will be a moment from now, or hides the car, and eases back out once clear.
        var (must, would) = Booms(carPos, carThen, yawThen, _swing, dist, height, body);
        float boom = !_placed ? would
            : would < _boom ? _boom - MathF.Min((_boom - would) * (1f - MathF.Exp(-Figures.EaseInRate * dt)), Figures.EaseInSpeed * dt)
            : MathF.Min(would, _boom + Figures.EaseOutRate * dt);
        boom = MathF.Min(boom, must);
        var boomHeading = Heading(_yaw + _swing);
        if (!Clear(BoomEnd(carPos, boomHeading, boom, dist, height)))
        {
            // Easing in would end inside something: straight to the furthest it may be, or, if even that is
            // inside (the car under a tree), at once to the longest clear boom on any side.
            if (Clear(BoomEnd(carPos, boomHeading, must, dist, height))) boom = must;
            else (_swing, boom) = ClearestPlace(carPos, carThen, yawThen, dist, height, body, (_swing, boom));
            boomHeading = Heading(_yaw + _swing);
        }
        _boom = boom;

        var pos = BoomEnd(carPos, boomHeading, _boom, dist, height);
        var look = carPos + fwd * (Figures.LookAhead + speed * Figures.LookAheadPerSpeed) + right * _spin * Figures.TurnLookAhead + new Vector3(0, Figures.LookHeight, 0);

        if (!_placed)
        {
            _lookAt = look;
            _placed = true;
        }
        else _lookAt = Vector3.Lerp(_lookAt, look, 1f - MathF.Exp(-followRate * 1.5f * dt));
        Transform.Position = pos;
        Transform.LookAt(_lookAt);
    }

    static Vector3 Heading(float yaw) => new(MathF.Sin(yaw), 0, MathF.Cos(yaw));

    bool Clear(Vector3 at) => Obstacles?.Inside(at, Figures.SceneryMargin * 0.9f) == null;

    /// <summary>
    /// The boom behind a swing off the followed heading: the furthest it may reach now (<c>must</c>), and
    /// what it eases towards (<c>would</c>): shorter where it will be cut short a moment from now, or where
    /// something broad hides the car, so long as that does not put the camera inside anything.
    /// </summary>
    (float Must, float Would) Booms(Vector3 carPos, Vector3 carThen, float yawThen, float swing, float dist, float height, Rigidbody? body)
    {
        // Asked again for the same swing in the same frame (straight behind, mostly): the same answer.
        if (_asked == (_frame, swing)) return _answer;
        var now = Heading(_yaw + swing);
        var then = Heading(yawThen + swing);
        float must = MathF.Min(ClearBoom(carPos, -now, dist, height, body), SceneryBoom(carPos, now, dist, height));
        float coming = MathF.Min(must, MathF.Min(ClearBoom(carThen, -then, dist, height, body), SceneryBoom(carThen, then, dist, height)));
        float seeing = MathF.Min(coming, MathF.Min(SightBoom(carPos, now, dist, height), SightBoom(carThen, then, dist, height)));
        _asked = (_frame, swing);
        _answer = (must, Clear(BoomEnd(carPos, now, seeing, dist, height)) ? seeing : coming);
        return _answer;
    }

    /// <summary>
    /// The swing of the boom off straight behind that reaches furthest, with its camera clear of scenery; a
    /// swing costs a little reach per radian, and the swing held now counts for a little more.
    /// </summary>
    float BestSwing(Vector3 carPos, Vector3 carThen, float yawThen, float dist, float height, Rigidbody? body)
    {
        float Score(float swing)
        {
            var (must, would) = Booms(carPos, carThen, yawThen, swing, dist, height, body);
            if (!Clear(BoomEnd(carPos, Heading(_yaw + swing), must, dist, height))) return float.MinValue;
            return would - Figures.SwingCost * MathF.Abs(swing) + (MathF.Abs(swing - _swing) < 0.2f ? Figures.SwingHold : 0f);
        }
        // Straight behind and clear all the way: no need to look to the sides.
        if (Score(0f) >= dist - 0.01f) return 0f;
        float best = _swing, bestScore = float.MinValue;
        foreach (float swing in Figures.Swings)
        {
            float score = Score(swing);
            if (score > bestScore) (best, bestScore) = (swing, score);
        }
        return best;
    }

    /// <summary>The swing and boom, of those tried, that reach furthest with the camera clear; <paramref name="none"/> if none is.</summary>
    (float Swing, float Boom) ClearestPlace(Vector3 carPos, Vector3 carThen, float yawThen, float dist, float height, Rigidbody? body, (float, float) none)
    {
        var best = none;
        float bestScore = float.MinValue;
        foreach (float swing in Figures.Swings)
        {
            var heading = Heading(_yaw + swing);
            var (must, _) = Booms(carPos, carThen, yawThen, swing, dist, height, body);
            for (float boom = must; boom >= 0f; boom -= 0.5f)
            {
                if (!Clear(BoomEnd(carPos, heading, boom, dist, height))) continue;
                // Here even a long swing beats a view from over the roof.
                float score = boom - Figures.SwingCost / 3f * MathF.Abs(swing);
                if (score > bestScore) (best, bestScore) = ((swing, boom), score);
                break;
            }
        }
        return best;
    }

    static float Wrap(float a) => a - MathF.Tau * MathF.Round(a / MathF.Tau);

    /// <summary>
    /// Where the camera stands on a boom of length <paramref name="boom"/>. Pulled in close, it also rises,
    /// so it looks down over the car at the road ahead rather than at the car's back: the places lie on one
    /// straight line, and at the full length the camera stands where it does on the open road.
    /// </summary>
    Vector3 BoomEnd(Vector3 carPos, Vector3 heading, float boom, float dist, float height) =>
        carPos - heading * boom + new Vector3(0, height + _rise * (1f - boom / dist), 0);

    /// <summary>
    /// How long the boom behind <paramref name="heading"/> may be before the camera's way out along it comes
    /// within the margin of scenery.
    /// </summary>
    float SceneryBoom(Vector3 carPos, Vector3 heading, float dist, float height)
    {
        if (Obstacles == null) return dist;
        // Scenery just behind the car may bring the camera in closer than the shortest boom, over the roof:
        // better a moment's look from above than one from inside a tree.
        // Thin things (trunks, poles, the arms of lamps) are let through, unless the camera would stand in one.
        var near = BoomEnd(carPos, heading, 0, dist, height);
        var far = BoomEnd(carPos, heading, dist, dist, height);
        float hit = Obstacles.FirstHit(near, far, Figures.SceneryMargin, postWidth: Figures.ThinWidth);
        float boom = hit < 1f ? MathF.Max(0f, dist * hit - 0.05f) : dist;
        if (Clear(BoomEnd(carPos, heading, boom, dist, height))) return boom;
        hit = Obstacles.FirstHit(near, far, Figures.SceneryMargin);
        return hit < 1f ? MathF.Max(0f, dist * hit - 0.05f) : dist;
    }

    /// <summary>How long the boom behind <paramref name="heading"/> may be before something broad comes between the car's roof and the camera.</summary>
    float SightBoom(Vector3 carPos, Vector3 heading, float dist, float height)
    {
        if (Obstacles == null) return dist;
        var roof = carPos + new Vector3(0, Figures.PivotHeight, 0);
        float hides = Obstacles.FirstHit(roof, BoomEnd(carPos, heading, dist, dist, height), 0f, Figures.HidesCarWidth);
        return hides < 1f ? MathF.Max(Figures.MinimumBoom, dist * hides - Figures.WallMargin) : dist;
    }

    /// <summary>
    /// How long the boom may be, from the car backwards along <paramref name="back"/>, before a solid
    /// rises above the line from the car's roof to the camera: the wanted length when nothing does.
    /// Moving bodies (traffic, people) are low and pass; only the city's standing solids count.
    /// </summary>
    float ClearBoom(Vector3 carPos, Vector3 back, float want, float height, Rigidbody? own)
    {
        float best = want;
        var side = Lane.RightOf(back);
        var physics = Runtime.Physics;
        foreach (float offset in Figures.BoomRays)
        {
            var origin = carPos + side * offset;
            float travelled = 0;
            // A few casts: a low solid (a bollard, a kerb-side bench) is passed to look further on.
            for (int cast = 0; cast < 4 && travelled < best; cast++)
            {
                if (!physics.Raycast(origin, back, best - travelled, out var hit, includeTriggers: false, ignore: own)) break;
                float at = travelled + hit.Distance;
                // A post or a pole is let through so long as the camera stands well clear beyond it.
                bool passes = IsThin(hit.Collider) && at + Figures.ThinWidth + Figures.WallMargin < best;
                if (hit.Collider.AttachedRigidbody == null && !passes && TopOf(hit.Collider) > SightHeight(at, want, height))
                {
                    best = MathF.Min(best, at - Figures.WallMargin);
                    break;
                }
                float step = hit.Distance + 0.05f;
                origin += back * step;
                travelled += step;
            }
        }
        return MathF.Max(Figures.MinimumBoom, best);
    }

    // The line of sight from the car's roof up to the camera, at a distance back along the boom.
    float SightHeight(float at, float boom, float height) =>
        Figures.PivotHeight + (height - Figures.PivotHeight) * Math.Clamp(at / boom, 0f, 1f);

    /// <summary>Whether a collider is a post: narrower both ways over the ground than the camera lets through.</summary>
    bool IsThin(Collider c) => c switch
    {
        BoxCollider b => MathF.Max(b.Size.X, b.Size.Z) < Figures.ThinWidth,
        SphereCollider s => 2 * s.Radius < Figures.ThinWidth,
        _ => false,
    };

    /// <summary>World height of a collider's top.</summary>
    public static float TopOf(Collider c) => c switch
    {
        BoxCollider b => c.Transform.TransformPoint(b.Center + new Vector3(0, b.Size.Y / 2, 0)).Y,
        SphereCollider s => c.WorldCenter.Y + s.Radius,
        _ => c.WorldCenter.Y,
    };
}
