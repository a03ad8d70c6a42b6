/*
 * Runs enumerator routines in stretches spread over the frame phases. Start runs a routine at once
 * up to its first wait; Arm turns each yielded value into a resume condition stored on the
 * Sequence, and a later Resume pass tests that condition and calls Advance again. Those fields
 * describe one wait at a time. Nested routines sit on a stack within the same Sequence, and the
 * one beneath carries on when the top one ends. Ending a sequence only sets IsDone; the entry
 * leaves the running list at the end of a Resume pass.
 */
using System.Collections;

namespace FareRush.Engine;

/// <summary>Something a sequence can wait on; the scheduler polls it between frames.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>The waits a timed sequence may yield. <c>yield return null</c> waits for the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => Waits.Game(s);
    public static Wait RealSeconds(float s) => Waits.Real(s);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait NextFixedStep = new FixedStepWait();

    internal sealed class GameSeconds(float s) : Wait { public readonly float Duration = s; }
    internal sealed class RealSecondsWait(float s) : Wait { public readonly float Duration = s; }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class NextFrameWait : Wait;
    internal sealed class FixedStepWait : Wait;

    // Timed waits hold nothing but their length, so one per length serves every sequence: the few
    // lengths the game's sequences use are made once, not on every yield.
    static class Waits
    {
        /// <summary>
        /// Bounds each cache. Once 256 lengths are stored, those are still shared, while a new
        /// length gets a fresh object on every call.
        /// </summary>
        const int MostLengths = 256;
        static readonly System.Collections.Concurrent.ConcurrentDictionary<float, GameSeconds> _game = new();
        static readonly System.Collections.Concurrent.ConcurrentDictionary<float, RealSecondsWait> _real = new();

        public static Wait Game(float s) =>
            _game.TryGetValue(s, out var w) ? w : _game.Count < MostLengths ? _game.GetOrAdd(s, static d => new GameSeconds(d)) : new GameSeconds(s);

        public static Wait Real(float s) =>
            _real.TryGetValue(s, out var w) ? w : _real.Count < MostLengths ? _real.GetOrAdd(s, static d => new RealSecondsWait(d)) : new RealSecondsWait(s);
    }
}

/// <summary>A running timed sequence, owned by the component that started it.</summary>
public sealed class Sequence : IAwaitable
{
    // The routine running now; those it is nested in wait beneath it (most sequences nest none).
    IEnumerator? _top;
    Stack<IEnumerator>? _outer;
    internal Func<bool>? Ready;          // null: resumes at the next frame's sequence phase
    internal Clock DueOn;                // a timed wait: resumes once that clock reaches Due
    /// <summary>
    /// In seconds of the clock named by DueOn; it has no meaning while DueOn is None.
    /// </summary>
    internal double Due;
    internal bool AtEndOfFrame;
    internal bool AtFixedStep;

    internal enum Clock : byte { None, Game, Real }

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public string Name => _top?.GetType().Name ?? "done";

    internal IEnumerator? Top => _top;

    internal void Push(IEnumerator nested)
    {
        if (_top != null) (_outer ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    /// <summary>
    /// Leaves the top null when nothing waits beneath, which Advance takes as the end of the
    /// sequence.
    /// </summary>
    internal void Pop() => _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

    public void Stop() => IsDone = true;
    internal void Finish() => IsDone = true;
}

/// <summary>Resumes sequences at the frame phases their waits ask for.</summary>
public sealed class SequenceScheduler
{
    readonly Runtime _rt;
    readonly List<Sequence> _running = new();
    readonly List<Sequence> _batch = new();
    static readonly Predicate<Sequence> IsFinished = s => s.IsDone;

    internal SequenceScheduler(Runtime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // A refused start still returns a sequence, already finished, so a caller that waits on it
        // goes straight on.
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            _rt.Log.Warning($"Sequence {routine.GetType().Name} not started: '{owner.Object.Name}' is inactive");
            s.Finish();
            return s;
        }
        // Listed before its first stretch runs, so a StopAll made from inside the routine finds
        // it.
        _running.Add(s);
        Advance(s);
        return s;
    }

    internal void StopAll(Component owner)
    {
        // Only flags the sequences and leaves the list alone, so a routine may call this in the
        // middle of a Resume pass.
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    enum Phase { Frame, EndOfFrame, FixedStep }

    internal void ResumeFrame() => Resume(Phase.Frame);
    internal void ResumeEndOfFrame() => Resume(Phase.EndOfFrame);
    internal void ResumeFixedStep() => Resume(Phase.FixedStep);

    void Resume(Phase phase)
    {
        if (_running.Count == 0) return;
        _batch.Clear();
        // Walks a copy because a resumed routine may start others, which adds to _running. Those
        // newcomers have already run their first stretch and are not visited again in this pass.
        _batch.AddRange(_running);
        foreach (var s in _batch)
        {
            // An earlier sequence in this pass may have stopped this one.
            if (s.IsDone) continue;
            bool due = phase switch
            {
                Phase.EndOfFrame => s.AtEndOfFrame,
                Phase.FixedStep => s.AtFixedStep,
                _ => !s.AtEndOfFrame && !s.AtFixedStep,
            };
            if (!due) continue;
            if (s.DueOn != Sequence.Clock.None && !TimeIsUp(s)) continue;
            if (s.Ready != null && !SafeReady(s)) continue;
            Advance(s);
        }
        _batch.Clear();
        _running.RemoveAll(IsFinished);
    }

    bool TimeIsUp(Sequence s) =>
        (s.DueOn == Sequence.Clock.Game ? _rt.Time.GameTime : _rt.Time.RealTime) >= s.Due - 1e-9;

    bool SafeReady(Sequence s)
    {
        try { return s.Ready!(); }
        catch (Exception e)
        {
            _rt.Log.Error($"Sequence {s.Name} on '{s.Owner.Object.Name}' failed in its wait: {e.Message}");
            s.Finish();
            return false;
        }
    }

    void Advance(Sequence s)
    {
        // Arm sets only the fields its own kind of wait needs, so leftovers must go first.
        // Otherwise a routine that waited for the end of the frame and then yields null would stay
        // tied to the end-of-frame phase.
        s.Ready = null;
        s.DueOn = Sequence.Clock.None;
        s.AtEndOfFrame = false;
        s.AtFixedStep = false;
        while (!s.IsDone)
        {
            if (s.Top is not { } top) { s.Finish(); return; }
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Log.Error($"Sequence {top.GetType().Name} on '{s.Owner.Object.Name}' threw: {e}");
                _rt.ReportException(e);
                s.Finish();
                return;
            }
            // The routine may have stopped its own sequence during MoveNext; what it yielded is
            // then ignored.
            if (s.IsDone) return;
            // The outer routine continues in this same call, so finishing a nested one costs no
            // extra frame.
            if (!more) { s.Pop(); continue; }
            if (Arm(s, top.Current)) return;
        }
    }

    // Sets the resume condition for a yielded value; false means "go on at once".
    bool Arm(Sequence s, object? yielded)
    {
        var time = _rt.Time;
        switch (yielded)
        {
            case null:
            // Sets no condition, so the next frame phase finds nothing holding the sequence back.
            case Wait.NextFrameWait:
                return true;
            case Wait.GameSeconds g:
                {
                    // Counted from the clock now, not from the previous due time: 0.5 yielded at
                    // 10.0 is due at 10.5, and if the frame lands on 10.51 the next 0.5 is due at
                    // 11.01. A length of zero still waits for the next frame phase.
                    s.Due = time.GameTime + g.Duration;
                    s.DueOn = Sequence.Clock.Game;
                    return true;
                }
            case Wait.RealSecondsWait r:
                {
                    s.Due = time.RealTime + r.Duration;
                    s.DueOn = Sequence.Clock.Real;
                    return true;
                }
            case Wait.UntilWait u:
                // A condition that holds already lets the routine go on without waiting a frame.
                if (u.Condition()) return false;
                s.Ready = u.Condition;
                return true;
            case Wait.EndOfFrameWait:
                s.AtEndOfFrame = true;
                return true;
            case Wait.FixedStepWait:
                s.AtFixedStep = true;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance loop and run the nested routine's first stretch
                // immediately.
                s.Push(nested);
                return false;
            case IAwaitable a:
                if (a.IsDone) return false;
                s.Ready = () => a.IsDone;
                return true;
            default:
                return true; // any other value waits one frame
        }
    }
}
