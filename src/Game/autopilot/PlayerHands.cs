using System.Numerics;

namespace FareRush;

/// <summary>What a player takes in at one moment: the car's speed, how far it points off the road ahead, how fast the road lets it go.</summary>
/// <param name="Speed">Forward speed, metres per second (negative reversing).</param>
/// <param name="Miss">Degrees the car points away from the road ahead, positive when the road lies to the right.</param>
/// <param name="Target">The speed the road ahead allows, metres per second; 0 to stop.</param>
/// <param name="Behind">The road ahead lies behind the car: it has to turn round.</param>
/// <param name="Blocked">Something stands in the way and holds the car up.</param>
/// <param name="ClearBehind">Room to back a car's length.</param>
public readonly record struct PlayerView(double At, float Speed, float Miss, float Target, bool Behind, bool Blocked, bool ClearBehind)
{
    /// <summary>The view of a road point <paramref name="aim"/> from a car at <paramref name="pos"/> facing <paramref name="forward"/>.</summary>
    public static PlayerView Of(double at, float speed, Vector3 pos, Vector3 forward, Vector3 aim, float target, bool blocked = false, bool clearBehind = true)
    {
        var d = aim - pos;
        float x = Vector3.Dot(d, Lane.RightOf(forward)), z = Vector3.Dot(d, forward);
        bool behind = z < 0 && MathF.Abs(x) < -z * 3f;
        return new PlayerView(at, speed, MathF.Atan2(x, z) * 180f / MathF.PI, target, behind, blocked, clearBehind);
    }
}

/// <summary>
/// A new player's hands on the driving keys: ten decisions a second, each on what was seen a quarter of a
/// second before, answered with keys alone. A steering key is held towards the road while the car points
/// away from it by more than a few degrees and let go once it points along it; a small miss is a tap,
/// then a wait to see what it did. The accelerator is held below the speed the road allows, the brake
/// well above it, the handbrake to stand.
/// </summary>
public sealed class PlayerHands
{
    readonly AutopilotFigures _figures;

    /// <param name="figures">How the player's hands work; the shipped figures when not given.</param>
    public PlayerHands(AutopilotFigures? figures = null) => _figures = figures ?? AutopilotFigures.Shipped;

    readonly List<PlayerView> _seen = new();
    double _nextDecision = double.NegativeInfinity;
    double _stoppedSince = -1, _blockedSince = -1, _backUntil = -1;
    int _tapWait, _tapHold;
    bool _tapping;

    /// <summary>The steering key held: -1 left, 0 none, 1 right.</summary>
    public int Steer { get; private set; }
    public bool Accelerate { get; private set; }
    public bool Brake { get; private set; }
    public bool Handbrake { get; private set; }

    /// <summary>Takes in the view of this moment.</summary>
    public void See(in PlayerView view)
    {
        _seen.Add(view);
        if (_seen.Count > 64) _seen.RemoveRange(0, 32);
    }

    /// <summary>Lets go of everything but the handbrake: nothing to drive to.</summary>
    public void Stand()
    {
        Steer = 0;
        Accelerate = Brake = false;
        Handbrake = true;
        _seen.Clear();
    }

    /// <summary>Decides, when a decision is due, on the view of a reaction time ago; the keys then stay as they are until the next.</summary>
    public void Act(double now)
    {
        if (now < _nextDecision) return;
        _nextDecision = now + _figures.DecideEvery;
        for (int i = _seen.Count - 1; i >= 0; i--)
            if (_seen[i].At <= now - _figures.Reaction + 1e-6)
            {
                Decide(_seen[i], now);
                return;
            }
    }

    void Decide(in PlayerView seen, double now)
    {
        float v = seen.Speed;

        // Held up for long by something that does not move on (a car that may be waiting on us): back off a little.
        if (now < _backUntil)
        {
            Steer = 0;
            Handbrake = Accelerate = false;
            Brake = seen.ClearBehind && v > -1.2f;
            if (!seen.ClearBehind) _backUntil = -1;
            return;
        }
        if (seen.Blocked && MathF.Abs(v) < 0.3f)
        {
            if (_blockedSince < 0) _blockedSince = now;
            else if (now - _blockedSince > _figures.GiveWayAfter && seen.ClearBehind)
            {
                _blockedSince = -1;
                _backUntil = now + _figures.BackFor;
            }
        }
        else if (!seen.Blocked) _blockedSince = -1;

        if (seen.Behind && v < 3f)
        {
            // The road goes back the way the car points: turn round on full lock at a crawl.
            Steer = seen.Miss >= 0 ? 1 : -1;
            Handbrake = Brake = false;
            Accelerate = v < _figures.Creep;
            return;
        }

        // Reversing, the wheel works the other way round.
        float miss = v >= 0 ? seen.Miss : -seen.Miss;
        int towards = MathF.Sign(miss);
        float off = MathF.Abs(miss);
        if (MathF.Abs(v) < 0.3f) { Steer = 0; _tapping = false; }
        // A held key, for a corner, is let go once the car is seen pointing nearly along the road.
        else if (Steer != 0 && !_tapping) Steer = off > _figures.LetGoAt && towards == Steer ? Steer : 0;
        else if (off > _figures.HoldFrom) { Steer = towards; _tapping = false; }
        else if (_tapping && _tapHold > 0) _tapHold--;
        else if (_tapping || _tapWait > 0)
        {
            Steer = 0;
            _tapping = false;
            if (_tapWait > 0) _tapWait--;
        }
        else if (off > _figures.LetBe)
        {
            // Smaller misses are pressed away in pulses, the longer the bigger the miss, each followed by a
            // wait to see what it did.
            Steer = towards;
            _tapping = true;
            _tapHold = Math.Min((int)(off / _figures.PulsePer), 2);
            _tapWait = 4;
        }

        // Not yet pointing along the road: get straight before speeding up.
        float target = off > _figures.SettleFirst ? MathF.Min(seen.Target, _figures.SettleSpeed) : seen.Target;
        if (target < 0.3f)
        {
            Accelerate = false;
            Brake = v > 0.8f;
            Handbrake = v <= 0.8f;
            _stoppedSince = -1;
            return;
        }
        Handbrake = false;
        if (v < 0.3f)
        {
            if (_stoppedSince < 0) _stoppedSince = now;
        }
        else _stoppedSince = -1;
        float wanted = MathF.Max(target, _stoppedSince >= 0 && now - _stoppedSince > 1.5f ? _figures.Creep : 0);
        Accelerate = v < wanted - 0.3f;
        Brake = v > wanted + 1.2f;
    }
}
