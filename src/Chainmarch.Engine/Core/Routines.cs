/*
 * Runs iterator methods as routines that pause at each yielded value and resume in a later pass.
 * Start runs a body at once up to its first wait, and Step records that wait in the Routine's
 * fields. Tick resumes the routines whose recorded waits are over, while TickEndOfFrame resumes
 * those that yielded WaitEndOfFrame. Stopping a routine only clears IsRunning; Tick drops it from
 * the list afterwards.
 */
using System.Collections;

namespace Chainmarch.Engine;

/// <summary>Yield instructions understood by timed routines. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Seconds(float s) => new WaitSeconds(s);
    public static Wait RealSeconds(float s) => new WaitRealSeconds(s);
    public static Wait Frames(int n) => new WaitFrames(n);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitFrames(int frames) : Wait { public int Count { get; } = frames; }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
public sealed class WaitEndOfFrame : Wait { }

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the innermost enumerator, the one being advanced; those below it wait for it to
    /// finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    /// <summary>
    /// Negative infinity means no time wait, since any clock reading is past it.
    /// </summary>
    internal double ResumeAt = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    /// <summary>
    /// The lowest FrameCount at which Tick may resume the routine.
    /// </summary>
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? WaitingFor;
    internal bool AtEndOfFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs routines after Update each frame, and end-of-frame waits after LateUpdate.</summary>
public sealed class RoutineScheduler
{
    readonly GameLoop loop;
    readonly List<Routine> routines = new();
    readonly List<Routine> endOfFrame = new();

    internal RoutineScheduler(GameLoop loop) { this.loop = loop; }

    /// <summary>
    /// Stopped and finished routines are counted too, until the next Tick removes them.
    /// </summary>
    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive or destroyed");
            // The caller still gets an object, already not running, so another routine that yields
            // it carries on without waiting.
            r.IsRunning = false;
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Only the flag changes, because the call may come from a routine body while Tick is walking
    /// the list.
    /// </summary>
    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopInactive(Entity e)
    {
        foreach (var r in routines)
            if (r.IsRunning && (r.Owner.IsDestroyed || !r.Owner.Entity.ActiveInHierarchy)) r.IsRunning = false;
    }

    internal void StopScene(Scene scene)
    {
        foreach (var r in routines) if (r.Owner.Entity.Scene == scene) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next frame.</summary>
    internal void Tick()
    {
        // The count is taken first because a resumed body may start routines, which are appended
        // beyond it. Removal waits until the loop ends, so the indexes stay valid.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.AtEndOfFrame) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Entity.ActiveInHierarchy) { r.IsRunning = false; continue; }
            if (Ready(r)) Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    internal void TickEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Works on a copy, so a routine that yields WaitEndOfFrame again joins the emptied list
        // and runs in the next call, not in this loop.
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var r in batch)
        {
            r.AtEndOfFrame = false;
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Entity.ActiveInHierarchy) { r.IsRunning = false; continue; }
            Step(r);
        }
    }

    bool Ready(Routine r)
    {
        var t = loop.Time;
        // All the waits must have passed. The condition comes last, so the caller's delegate runs
        // only once the cheaper checks succeed.
        if (t.FrameCount < r.ResumeFrame) return false;
        if (t.NowPrecise < r.ResumeAt) return false;
        if (t.RealTime < r.ResumeAtReal) return false;
        if (r.WaitingFor is { IsRunning: true }) return false;
        if (r.Condition != null && !r.Condition()) return false;
        return true;
    }

    void Step(Routine r)
    {
        // Clears the waits left from the previous yield, or an old one would also hold back the
        // next resume.
        r.ResumeAt = double.NegativeInfinity;
        r.ResumeAtReal = double.NegativeInfinity;
        r.Condition = null;
        r.WaitingFor = null;
        var t = loop.Time;
        // Each continue advances the routine again in the same call, with no frame in between;
        // each return leaves it waiting. IsRunning is tested because a body can stop its own
        // routine.
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine of {r.Owner} failed: {ex}");
                // A failure in a nested enumerator ends the whole routine; the enumerators below
                // it are not resumed.
                r.IsRunning = false;
                return;
            }
            // A finished nested enumerator is popped and the one that yielded it goes on in the
            // same frame.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitSeconds ws:
                    r.ResumeAt = t.NowPrecise + ws.Duration;
                    // Even a wait of zero seconds lasts until the next frame.
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitRealSeconds wr:
                    r.ResumeAtReal = t.RealTime + wr.Duration;
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitFrames wf:
                    // Yielded at frame 10, a count of 3 resumes at frame 13; a count of 0 or less
                    // is raised to 1 and resumes at frame 11.
                    r.ResumeFrame = t.FrameCount + Math.Max(1, wf.Count);
                    return;
                case WaitUntil wu:
                    r.Condition = wu.Condition;
                    if (wu.Condition()) continue;
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    r.AtEndOfFrame = true;
                    endOfFrame.Add(r);
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested enumerator starts at once, in this same call.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
            }
        }
        if (r.Stack.Count == 0) r.IsRunning = false;
    }
}
