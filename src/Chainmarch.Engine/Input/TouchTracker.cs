using System.Numerics;

namespace Chainmarch.Engine.Input;

/// <summary>Turns the host's raw per-frame finger states into touches with phases, start points and deltas.</summary>
internal sealed class TouchTracker
{
    sealed class Tracked
    {
        public int Id;
        public Vector2 Start, Last;
        public bool EndPending;
        public bool Seen;
    }

    readonly List<Tracked> tracked = new();
    readonly List<Touch> touches = new();
    // made once: a lambda that reads this tracker would be a new delegate every frame
    readonly Comparison<Touch> byDownOrder;
    readonly Predicate<Tracked> reported;

    public TouchTracker()
    {
        byDownOrder = (a, b) => IndexOf(a.Id).CompareTo(IndexOf(b.Id));
        reported = t => t.EndPending && EndedThisFrame(t.Id);
    }

    public IReadOnlyList<Touch> Touches => touches;

    public void Update(List<RawTouch> raw)
    {
        touches.Clear();
        foreach (var t in tracked) t.Seen = false;

        // A finger lifted last frame before we ever reported it down ends now.
        for (int i = 0; i < tracked.Count; i++)
        {
            var t = tracked[i];
            if (!t.EndPending) continue;
            t.Seen = true;
            touches.Add(new Touch(t.Id, t.Last, t.Start, Vector2.Zero, TouchPhase.Ended));
        }

        foreach (var r in raw)
        {
            var t = Find(r.Id);
            if (t is { EndPending: true }) continue;
            if (t == null)
            {
                // Pressed and lifted inside one poll still reports Began first, so taps are never lost.
                t = new Tracked { Id = r.Id, Start = r.Position, Last = r.Position, EndPending = !r.Down, Seen = true };
                tracked.Add(t);
                touches.Add(new Touch(r.Id, r.Position, r.Position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            if (t.Seen) continue; // the host listed one id twice; the first entry wins
            t.Seen = true;
            var delta = r.Position - t.Last;
            t.Last = r.Position;
            if (!r.Down)
            {
                t.EndPending = true; // removed below once reported
                touches.Add(new Touch(r.Id, r.Position, t.Start, delta, TouchPhase.Ended));
                continue;
            }
            touches.Add(new Touch(r.Id, r.Position, t.Start, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }

        // Fingers the host stopped listing were lifted where we last saw them.
        foreach (var t in tracked)
        {
            if (t.Seen) continue;
            t.EndPending = true;
            touches.Add(new Touch(t.Id, t.Last, t.Start, Vector2.Zero, TouchPhase.Ended));
        }

        // Keep the order fingers went down in, then drop what has ended (a pending tap end stays one more frame).
        if (touches.Count > 1) touches.Sort(byDownOrder);
        if (tracked.Count > 0) tracked.RemoveAll(reported);
    }

    bool EndedThisFrame(int id)
    {
        foreach (var x in touches) if (x.Id == id && x.Phase == TouchPhase.Ended) return true;
        return false;
    }

    public void Clear()
    {
        tracked.Clear();
        touches.Clear();
    }

    Tracked? Find(int id)
    {
        foreach (var t in tracked) if (t.Id == id) return t;
        return null;
    }

    int IndexOf(int id)
    {
        for (int i = 0; i < tracked.Count; i++) if (tracked[i].Id == id) return i;
        return int.MaxValue;
    }
}
