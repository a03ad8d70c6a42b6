/*
 * Runs iterator methods in steps across frames, so timed behaviour can be written as straight code
 * with waits in it. Starting a routine runs it at once up to its first real wait. Arm turns each
 * yielded value into a resume condition or a phase flag on the Sequence, and Resume, run for each
 * phase, advances the sequences that are due. Stopping or finishing only marks a sequence; the
 * sweep at the end of Resume takes it off the running list.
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
    public static Wait Seconds(float s) => new GameSeconds(s);
    public static Wait RealSeconds(float s) => new RealSecondsWait(s);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
    /// <summary>
    /// Shared instances suffice here because these waits hold no data; Arm tells them apart by type
    /// alone.
    /// </summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait NextFixedStep = new FixedStepWait();

    internal sealed class GameSeconds(float s) : Wait { public readonly float Duration = s; }
    internal sealed class RealSecondsWait(float s) : Wait { public readonly float Duration = s; }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class NextFrameWait : Wait;
    internal sealed class FixedStepWait : Wait;
}

/// <summary>A running timed sequence, owned by the component that started it.</summary>
public sealed class Sequence : IAwaitable
{
    /// <summary>
    /// The innermost routine is on top. A yielded IEnumerator is pushed, and its caller continues
    /// once it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Func<bool>? Ready;          // null: resumes at the next frame's sequence phase
    /// <summary>
    /// At most one of these two flags is set, and either one keeps the sequence out of the frame
    /// phase.
    /// </summary>
    internal bool AtEndOfFrame;
    internal bool AtFixedStep;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public string Name => Stack.Count > 0 ? Stack.Peek().GetType().Name : "done";

    /// <summary>
    /// Code already running carries on to its next yield; Advance then sees the mark and drops the
    /// yielded value.
    /// </summary>
    public void Stop() => IsDone = true;
    internal void Finish() => IsDone = true;
}

/// <summary>Resumes sequences at the frame phases their waits ask for.</summary>
public sealed class SequenceScheduler
{
    readonly Runtime _rt;
    readonly List<Sequence> _running = new();
    /// <summary>
    /// A snapshot to loop over, since a resumed routine may start others and so grow _running.
    /// Those newcomers are first resumed in a later pass.
    /// </summary>
    readonly List<Sequence> _batch = new();
    static readonly Predicate<Sequence> IsFinished = s => s.IsDone;

    internal SequenceScheduler(Runtime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            _rt.Log.Warning($"Sequence {routine.GetType().Name} not started: '{owner.Object.Name}' is inactive");
            // Finished before it is returned, so a routine that yields this sequence goes on
            // without waiting.
            s.Finish();
            return s;
        }
        // Listed before its first step, so a StopAll called from within that step finds it.
        _running.Add(s);
        Advance(s);
        return s;
    }

    internal void StopAll(Component owner)
    {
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
        _batch.AddRange(_running);
        foreach (var s in _batch)
        {
            // An earlier sequence in this batch may have stopped this one.
            if (s.IsDone) continue;
            bool due = phase switch
            {
                Phase.EndOfFrame => s.AtEndOfFrame,
                Phase.FixedStep => s.AtFixedStep,
                _ => !s.AtEndOfFrame && !s.AtFixedStep,
            };
            if (!due) continue;
            if (s.Ready != null && !SafeReady(s)) continue;
            Advance(s);
        }
        _batch.Clear();
        _running.RemoveAll(IsFinished);
    }

    bool SafeReady(Sequence s)
    {
        // A throwing condition ends its own sequence only; the rest of the batch still runs.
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
        // The old wait must be cleared first: a leftover AtEndOfFrame would hold a later plain
        // null yield to that phase.
        s.Ready = null;
        s.AtEndOfFrame = false;
        s.AtFixedStep = false;
        while (!s.IsDone)
        {
            if (s.Stack.Count == 0) { s.Finish(); return; }
            var top = s.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Log.Error($"Sequence {top.GetType().Name} on '{s.Owner.Object.Name}' threw: {e}");
                _rt.ReportException(e);
                s.Finish();
                return;
            }
            if (s.IsDone) return;
            // The calling routine resumes in the same pass, so ending a nested routine costs no
            // frame.
            if (!more) { s.Stack.Pop(); continue; }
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
            case Wait.NextFrameWait:
                return true;
            case Wait.GameSeconds g:
                {
                    // Seconds(0.5) yielded at game time 10 is due at 10.5. The small tolerance
                    // absorbs rounding in the summed frame steps. At time scale 0 the wait does
                    // not progress.
                    double due = time.GameTime + g.Duration;
                    s.Ready = () => time.GameTime >= due - 1e-9;
                    return true;
                }
            case Wait.RealSecondsWait r:
                {
                    // RealTime grows by at most MaxRealStep a frame, so a 2 second stall counts as
                    // 0.1 with the default.
                    double due = time.RealTime + r.Duration;
                    s.Ready = () => time.RealTime >= due - 1e-9;
                    return true;
                }
            case Wait.UntilWait u:
                // Already true means no wait at all, not even one frame.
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
                s.Stack.Push(nested);
                return false;
            // A stopped or failed sequence also counts as done, so its waiter goes on.
            case IAwaitable a:
                if (a.IsDone) return false;
                s.Ready = () => a.IsDone;
                return true;
            default:
                return true; // any other value waits one frame
        }
    }
}
